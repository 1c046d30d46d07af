/*
 * Starts the game headless in a process of its own, records a session, kills it and checks that
 * the replay left behind gives the same trace. The test first runs Kill, which returns once the
 * process is gone, then reads the replay file and plays it through Run. Both traces are compared
 * as text after WholeLines, FrameOf and Masked have removed what may rightly differ. Kill and Run
 * share Start, and the files of a case live under one temp folder that Dispose deletes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Swarmline.Engine.Replay;

namespace Swarmline.Reliability.Tests;

/// <summary>A recording game killed with SIGKILL leaves a replay that plays up to its last written frame, as the session went.</summary>
public sealed partial class ReplayKillTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the two theory rows never share a folder and
    /// the Single call below finds one replay.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("swarmline-replay-kill-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    [Theory]
    [InlineData(1, 300)]
    [InlineData(2, 1200)]
    public void A_killed_recording_should_replay_up_to_its_last_written_frame(int seed, int delayMs)
    {
        string data = Path.Combine(_root, "data");
        string recorded = Path.Combine(_root, "recorded.jsonl");
        Kill(data, recorded, seed, delayMs);
        string replay = Directory.GetFiles(Path.Combine(data, "replays")).Single();
        var file = ReplayFile.Read(replay);
        string played = Path.Combine(_root, "played.jsonl");

        (int exit, string stdout, string stderr) = Run(["--headless", "--replay", replay, "--trace", played]);

        Assert.True(exit == 0, $"exit code {exit}: {stderr}");
        // A replay marked as ended would mean that the session closed normally, so the kill would
        // have tested nothing.
        Assert.False(file.Ended);
        // With zero frames both filtered traces could be empty and the comparison would pass
        // without proving anything.
        Assert.True(file.Frames > 0, "the kill came before any frame was written");
        using var summary = JsonDocument.Parse(stdout);
        Assert.Equal(file.Frames, summary.RootElement.GetProperty("frames").GetInt64());
        string[] replayed = Masked(File.ReadAllLines(played));
        // The recording's trace went on a little past the replay's last written block.
        Assert.Equal(Masked(WholeLines(recorded)).Where(l => FrameOf(l) < file.Frames), replayed);
        Assert.DoesNotContain(replayed, l => l.Contains("out of step", StringComparison.Ordinal));
    }

    /// <summary>
    /// Works in three steps: wait for a level name in the trace, let the game play on for delayMs,
    /// then kill it.
    /// </summary>
    private static void Kill(string data, string trace, int seed, int delayMs)
    {
        using Process process = Start(["--headless", "--autoplay", "--record", "--dt", "0.05", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--trace", trace]);
        var waited = Stopwatch.StartNew();
        // From the first level on, so that a slow machine still kills a session that is playing.
        while (!(File.Exists(trace) && ReadShared(trace).Contains("\"name\":\"Level_", StringComparison.Ordinal)))
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60) && !process.HasExited, "The game loaded no level.");
            Thread.Sleep(10);
        }
        // This wait is also the delay: it returns false after delayMs if the game still runs, and
        // true at once if it has exited.
        Assert.False(process.WaitForExit(delayMs), "The game ended on its own before the kill.");
        // Process.Kill sends SIGKILL on Unix.
        process.Kill();
        // Kill does not wait for the end, so this does; the caller reads the files next and needs
        // the writer gone.
        process.WaitForExit();
    }

    private static (int Exit, string Stdout, string Stderr) Run(string[] args)
    {
        using Process process = Start(args, redirect: true);
        // Both pipes are read before the wait, since a child that fills an unread pipe blocks and
        // would not exit.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(3)), "The replay did not end.");
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Both streams are redirected in either case; the flag only decides who drains them, the
    /// caller when true or the empty handlers below when false.
    /// </summary>
    private static Process Start(string[] args, bool redirect = false)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameExecutable.Path);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        Process process = Process.Start(psi) ?? throw new InvalidOperationException("The game did not start.");
        if (!redirect)
        {
            // Dropping the lines keeps the pipes from filling up and blocking the game. A caller
            // that reads the streams itself must pass redirect, as .NET refuses to mix the two
            // ways of reading on one stream.
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        return process;
    }

    /// <summary>
    /// The game still has the trace open for writing, so the share mode must allow a writer. The
    /// text may end in the middle of a line.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    // The kill may cut the last line short.
    private static IEnumerable<string> WholeLines(string trace) => File.ReadAllLines(trace).Where(l =>
    {
        try
        {
            // The filter drops an unparsable line wherever it stands, but one inside the replayed
            // frames still shows up as a mismatch.
            JsonDocument.Parse(l).Dispose();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    });

    /// <summary>
    /// Throws if a line has no "frame" number, so each whole line of the trace must carry one.
    /// </summary>
    private static long FrameOf(string line)
    {
        using var doc = JsonDocument.Parse(line);
        return doc.RootElement.GetProperty("frame").GetInt64();
    }

    /// <summary>
    /// Identifiers may differ between two processes, so each one becomes the same word. The
    /// comparison therefore can't tell one identifier from another.
    /// </summary>
    private static string[] Masked(IEnumerable<string> lines) => [.. lines.Select(l => Uuid().Replace(l, "UUID"))];

    /// <summary>
    /// Matches lower-case hex only; an upper-case identifier would stay in the line and be
    /// compared.
    /// </summary>
    [GeneratedRegex("[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}")]
    private static partial Regex Uuid();
}
