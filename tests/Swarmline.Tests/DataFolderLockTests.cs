/*
 * Checks that one data folder serves one game at a time, by starting real headless runs through
 * CommandLine and GameHost against a folder that is held, or that has only a stale lock file. The
 * runs happen inside the test process, so the lock must also refuse a second holder within one
 * process.
 */
using Swarmline.Engine.Storage;

namespace Swarmline.Tests;

[Collection(nameof(ProcessEnvironment))]
public sealed class DataFolderLockTests : IDisposable
{
    /// <summary>
    /// The "data" folder itself is not created here, so a run starts without it; Dispose therefore
    /// deletes its parent.
    /// </summary>
    private readonly string _data = Path.Combine(Directory.CreateTempSubdirectory("swarmline-lock-").FullName, "data");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_data)!, recursive: true);

    private ExitCode Run(TextWriter error)
    {
        string[] args = ["--headless", "--frames", "5", "--offline", "--data-dir", _data, "--set", "Coins=7"];
        // Refused arguments throw, so that a CannotRun returned from here can only come from the
        // run itself.
        GameOptions options = CommandLine.Parse(args, TextWriter.Null, error, out ExitCode parsed)
            ?? throw new InvalidOperationException($"The arguments were refused ({parsed}): {error}");
        return GameHost.Run(options, TextWriter.Null, error);
    }

    [Fact]
    public void A_second_game_on_a_held_folder_is_refused_in_one_line_with_code_2_and_writes_nothing()
    {
        var error = new StringWriter();
        ExitCode exit;
        using (DataFolderLock.Acquire(_data))
        {
            exit = Run(error);
        }

        Assert.Equal(ExitCode.CannotRun, exit);
        string line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("another game is using it", line, StringComparison.Ordinal);
        Assert.Contains(_data, line, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_data, KeyValueStore.FileName)));
        // The ads preparation starts early, but only once the folder is the game's.
        Assert.False(File.Exists(Path.Combine(_data, AdsSettings.FileName)));
        Assert.False(File.Exists(Path.Combine(_data, EmbeddedBackend.DatabaseFileName)));
    }

    [Fact]
    public void A_lock_file_left_by_a_game_that_ended_or_was_killed_does_not_block_the_next_start()
    {
        // What a killed game leaves: the file, with its id, and no lock (the kernel drops it with the process).
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, DataFolderLock.FileName), "999999\n");

        Assert.Equal(ExitCode.Success, Run(new StringWriter()));
        // The second run meets the lock file the first one left behind.
        Assert.Equal(ExitCode.Success, Run(new StringWriter()));
        // The run replaces the planted 999999 with the id of this process.
        Assert.Equal(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(Path.Combine(_data, DataFolderLock.FileName)).Trim());
    }
}
