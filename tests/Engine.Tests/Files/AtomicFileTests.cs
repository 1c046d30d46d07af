/*
 * Checks that AtomicFile replaces, moves and deletes files without leaving half-done work behind.
 * Each test works in its own TempFolder, disposed at the end, and compares the result through the
 * plain File and Directory calls. The failure case relies on the temporary file being the target
 * path plus TempExtension.
 */
using Swarmline.Engine.Files;
using Swarmline.Engine.Tests.Storage;

namespace Swarmline.Engine.Tests.Files;

public sealed class AtomicFileTests
{
    [Fact]
    public void A_write_Should_replace_the_whole_file_create_its_folder_and_leave_no_temporary_file()
    {
        using var folder = new TempFolder();
        string path = folder.File("sub/advertising-id");
        AtomicFile.WriteAllText(path, "a much longer first content");
        // The second text is shorter on purpose: writing over the old bytes without replacing the
        // file would leave the tail of the first text.
        AtomicFile.WriteAllText(path, "short");
        Assert.Equal("short", File.ReadAllText(path));
        Assert.Equal(["advertising-id"], Directory.GetFiles(folder.File("sub")).Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_that_cannot_make_its_temporary_file_Should_fail_and_leave_the_old_file_as_it_was()
    {
        using var folder = new TempFolder();
        string path = folder.File("record.json");
        File.WriteAllText(path, "old");
        // A folder where the temporary file would go: the write cannot start.
        Directory.CreateDirectory(path + AtomicFile.TempExtension);
        Exception e = Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllText(path, "new"));
        // The exception type for a path taken by a folder differs between platforms, so both are
        // accepted.
        Assert.True(e is IOException or UnauthorizedAccessException, e.GetType().Name);
        Assert.Equal("old", File.ReadAllText(path));
    }

    [Fact]
    public void A_move_and_a_delete_Should_take_effect_and_a_missing_file_delete_quietly()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("a.json"), "x");
        AtomicFile.Move(folder.File("a.json"), folder.File("a.damaged"));
        Assert.False(File.Exists(folder.File("a.json")));
        Assert.Equal("x", File.ReadAllText(folder.File("a.damaged")));
        AtomicFile.Delete(folder.File("a.damaged"));
        // The file is already gone here, and deleting it again must not throw.
        AtomicFile.Delete(folder.File("a.damaged"));
        Assert.Empty(Directory.GetFiles(folder.Path));
    }
}
