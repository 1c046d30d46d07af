using System.Runtime.InteropServices;

namespace Swarmline.Engine.Storage;

/// <summary>
/// Flushes a folder's entries to disk so that a rename survives a power cut, not only a killed
/// process. Only Unix-like systems need it; elsewhere it does nothing.
/// </summary>
internal static class DirectorySync
{
    private const int ReadOnly = 0;

    public static void TryFlush(string directory)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()))
        {
            return;
        }
        try
        {
            int fd = Open(directory, ReadOnly);
            if (fd < 0)
            {
                return;
            }
            _ = Fsync(fd);
            _ = Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // The file itself is already flushed; the folder entry is a best effort.
        }
    }

    // Plain imports: the engine project does not enable unsafe code, which the source-generated kind needs.
    [DllImport("libc", EntryPoint = "open")]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync")]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
