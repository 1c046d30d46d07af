/*
 * Checks that GuardedFile reads ordinary files whole and refuses those that are too large, are
 * folders, hold invalid text or do not answer in time. A refusal arrives as FileRefusedException,
 * whose Reason tells the cause, while a missing file keeps the usual FileNotFoundException. The
 * cases build real files, links and pipes in a TempFolder, and those that need Unix devices or
 * pipes return early where these do not exist.
 */
using System.Diagnostics;
using Swarmline.Engine.Files;
using Swarmline.Engine.Tests.Storage;

namespace Swarmline.Engine.Tests.Files;

public sealed class GuardedFileTests
{
    [Fact]
    public void A_small_file_is_read_whole_and_a_byte_order_mark_is_skipped()
    {
        using var folder = new TempFolder();
        // Three mark bytes and two characters make 5 bytes, exactly the limit, so the limit is
        // inclusive. Reading bytes keeps the mark; only reading text drops it.
        File.WriteAllBytes(folder.File("a.json"), [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        Assert.Equal(5, GuardedFile.ReadAllBytes(folder.File("a.json"), 5).Length);
        Assert.Equal("{}", GuardedFile.ReadAllText(folder.File("a.json"), 5));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("missing-folder/a.json")]
    public void A_missing_file_is_reported_as_missing(string name)
    {
        using var folder = new TempFolder();
        Assert.Throws<FileNotFoundException>(() => GuardedFile.ReadAllBytes(folder.File(name), 100));
    }

    [Fact]
    public void A_file_over_the_limit_is_refused_even_when_sparse()
    {
        using var folder = new TempFolder();
        using (FileStream f = File.Create(folder.File("huge")))
        {
            // Setting the length gives a 3 GiB file without writing any content, so the size is
            // large while the test stays quick.
            f.SetLength(3L << 30);
        }
        FileRefusedException e = Assert.Throws<FileRefusedException>(() => GuardedFile.ReadAllBytes(folder.File("huge"), 1024));
        Assert.Contains("more than the 1,024 allowed", e.Message);
        Assert.StartsWith(folder.File("huge"), e.Message);
    }

    [Fact]
    public void A_folder_is_refused()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("sub"));
        FileRefusedException e = Assert.Throws<FileRefusedException>(() => GuardedFile.ReadAllBytes(folder.File("sub"), 1024));
        Assert.Contains("folder", e.Reason);
    }

    [Fact]
    public void Invalid_utf8_is_refused_as_text_naming_the_offset()
    {
        using var folder = new TempFolder();
        // 0xC3 opens a two-byte sequence, but 0x28 cannot continue it. The valid 'a' takes offset
        // 0, so the bad sequence is reported at offset 1.
        File.WriteAllBytes(folder.File("bad"), [(byte)'a', 0xC3, 0x28]);
        FileRefusedException e = Assert.Throws<FileRefusedException>(() => GuardedFile.ReadAllText(folder.File("bad"), 100));
        Assert.Contains("not valid UTF-8", e.Reason);
        Assert.Contains("offset 1", e.Reason);
    }

    [Fact]
    public void A_link_to_an_endless_device_is_refused_at_the_limit()
    {
        if (!File.Exists("/dev/zero"))
        {
            return;
        }
        using var folder = new TempFolder();
        // The device gives zero bytes without end and reports no useful length, so only counting
        // while reading can stop it, here at 64 * 1024 = 65,536 bytes.
        File.CreateSymbolicLink(folder.File("store.json"), "/dev/zero");
        FileRefusedException e = Assert.Throws<FileRefusedException>(() => GuardedFile.ReadAllBytes(folder.File("store.json"), 64 * 1024));
        Assert.Contains("more than the 65,536 bytes allowed", e.Reason);
    }

    [Fact]
    public void A_named_pipe_with_no_writer_is_refused_when_the_time_is_up()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var folder = new TempFolder();
        using (Process mkfifo = Process.Start("mkfifo", folder.File("pipe"))!)
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        // Opening a pipe for reading blocks until a writer opens it, so without the 200 ms limit
        // this call would hang.
        FileRefusedException e = Assert.Throws<FileRefusedException>(() => GuardedFile.ReadAllBytes(folder.File("pipe"), 1024, TimeSpan.FromMilliseconds(200)));
        Assert.Contains("could not be read within", e.Reason);
        // Let the abandoned reader go so the test run leaves no blocked thread behind.
        using var writer = new FileStream(folder.File("pipe"), FileMode.Open, FileAccess.Write);
    }
}
