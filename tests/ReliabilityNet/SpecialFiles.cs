using System.Diagnostics;

namespace Swarmline.ReliabilityNet.Tests;

/// <summary>Files no player makes on purpose but a disk or a prank can hold: a pipe, a link to an endless device, a huge sparse file.</summary>
internal static class SpecialFiles
{
    public const string Fifo = "fifo";
    public const string ZeroLink = "link to /dev/zero";
    public const string Sparse = "3 GB sparse file";
    public const string Folder = "folder";

    /// <summary>Every kind, for a theory's data.</summary>
    public static TheoryData<string> Kinds => new() { Fifo, ZeroLink, Sparse, Folder };

    /// <summary>Makes <paramref name="kind"/> at <paramref name="path"/>; false where this system cannot.</summary>
    public static bool Make(string kind, string path)
    {
        if (OperatingSystem.IsWindows() && kind is Fifo or ZeroLink)
        {
            return false;
        }
        switch (kind)
        {
            case Fifo:
                using (Process mkfifo = Process.Start("mkfifo", path)!)
                {
                    mkfifo.WaitForExit();
                    return mkfifo.ExitCode == 0;
                }
            case ZeroLink:
                File.CreateSymbolicLink(path, "/dev/zero");
                return true;
            case Sparse:
                using (FileStream f = File.Create(path))
                {
                    f.SetLength(3L << 30);
                }
                return true;
            default:
                Directory.CreateDirectory(path);
                return true;
        }
    }

    /// <summary>Lets a reader still waiting on the pipe at <paramref name="path"/> go, so no blocked thread outlives the test.</summary>
    public static void Release(string path)
    {
        var writer = new Thread(() =>
        {
            try
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Write);
            }
            catch (IOException)
            {
                // Gone already.
            }
        })
        { IsBackground = true };
        writer.Start();
        writer.Join(TimeSpan.FromSeconds(1));
    }
}
