/*
 * Plays a game session under xvfb-run from a bash script and checks the files it leaves behind.
 * Drive writes the script and a sound configuration into the test's temp folder, runs them and
 * returns the exit code. The first test then feeds the recorded replay to GameProcess, headless
 * and in a window, and compares traces and summaries with the recorded ones; the second checks how
 * a screenshot is named. RequireDisplayAndInput opens both tests and skips or fails them where a
 * tool is missing.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Swarmline.EndToEnd.Tests;

/// <summary>
/// A window session played by real input events (xdotool: a tap on the rewarded button, the advert
/// closed by a click on its close button, a held drag that starts and steers, arrow and letter keys,
/// then SIGTERM) is recorded, and its replay, headless and in a window, ends with the same trace.
/// </summary>
public sealed partial class ReplayWindowTests : IDisposable
{
    // Waits on the trace, not the clock, so a slow machine only makes it slower. Window pixels, y down, in the 540 x 960 window.
    private const string Driver = """
        #!/bin/bash
        set -u
        game=$1; data=$2; trace=$3
        wait_for() { for i in $(seq 1 900); do grep -q "$1" "$trace" 2>/dev/null && return 0; sleep 0.1; done; echo "timed out waiting for $1" >&2; return 1; }
        dotnet "$game" --data-dir "$data" --trace "$trace" --seed 5 > summary.json 2> stderr.txt &
        pid=$!
        wid=$(xdotool search --sync --onlyvisible --name Swarmline | head -1)
        press() { xdotool mousemove --window $wid $1 $2 mousedown 1 sleep 0.25 mouseup 1; }
        wait_for '"format":"rewarded","available":true' && sleep 0.5 && press 125 112
        wait_for '"format":"rewarded","callback":"completed"' && sleep 1 && press 270 717
        wait_for '"format":"rewarded","callback":"closed"' && sleep 1
        xdotool mousemove --window $wid 270 300 mousedown 1 sleep 0.4 mousemove --window $wid 180 320 sleep 0.6 mousemove --window $wid 380 340 sleep 0.6 mousemove --window $wid 260 330 sleep 0.4 mouseup 1
        sleep 0.3
        xdotool keydown --window $wid Left sleep 0.5 keyup --window $wid Left keydown --window $wid d sleep 0.4 keyup --window $wid d
        sleep 1
        kill -TERM $pid
        wait $pid
        """;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "swarmline-e2e-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    [SkippableFact]
    public void A_window_session_played_by_real_input_Should_replay_to_the_same_trace_headless_and_in_a_window()
    {
        RequireDisplayAndInput();
        string data = Path.Combine(_dir, "data");
        string trace = Path.Combine(_dir, "window.jsonl");

        int driven = Drive(data, trace);

        string summary = File.ReadAllText(Path.Combine(_dir, "summary.json"));
        // The script's last command waits for the game, so this is the game's own exit code. A
        // process that dies of an unhandled SIGTERM would give 143.
        Assert.True(driven == 0, $"the driver ended with {driven}: {File.ReadAllText(Path.Combine(_dir, "stderr.txt"))}");
        string[] recorded = Masked(trace);
        // A wait that times out in the script skips its press but does not stop the script, so the
        // exit code would not show it. These two lines prove that the advert was closed and the
        // level started.
        Assert.Contains(recorded, l => l.Contains("\"format\":\"rewarded\",\"callback\":\"closed\"", StringComparison.Ordinal));
        Assert.Contains(recorded, l => l.Contains("\"name\":\"StartGame\"", StringComparison.Ordinal));
        Assert.Equal("quit", JsonNode.Parse(summary)!["exit"]!.GetValue<string>());
        // Exactly one recording must exist; none or two would fail here.
        string replay = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays")));

        foreach (bool window in new[] { false, true })
        {
            // Each replay writes its own trace, so the recorded one stays intact for the second
            // comparison.
            string played = Path.Combine(_dir, window ? "replayed-window.jsonl" : "replayed-headless.jsonl");
            var args = new List<string> { "--replay", replay, "--trace", played };
            if (!window)
            {
                args.Insert(0, "--headless");
            }

            (int exit, string stdout, string stderr) = GameProcess.Run(_dir, args, TimeSpan.FromSeconds(180), withDisplay: window);

            Assert.True(exit == 0, $"exit code {exit}; standard error:\n{stderr}");
            // A window writes lines about itself (its mouse buttons, its sounds loaded in so many ms): a
            // headless replay has none, one in a window has its own.
            Assert.Equal(recorded.Where(l => !IsWindowsOwn(l)), Masked(played).Where(l => !IsWindowsOwn(l)));
            // The driver sent the game's standard output to summary.json, so a replay's standard
            // output is its counterpart.
            Assert.Equal(WithoutWallTime(summary), WithoutWallTime(stdout));
        }
    }

    [SkippableFact]
    public void An_F12_screenshot_Should_be_named_after_the_session_s_replay_and_frame()
    {
        RequireDisplayAndInput();
        string data = Path.Combine(_dir, "data");
        string trace = Path.Combine(_dir, "window.jsonl");
        // Waits up to about 60 s for a level, holds F12 for 0.3 s, then waits up to about 30 s for
        // the log line, so that SIGTERM does not come before the screenshot is saved. A loop that
        // runs out raises no error; the checks below would catch it.
        const string f12 = """
            #!/bin/bash
            game=$1; data=$2; trace=$3
            dotnet "$game" --data-dir "$data" --trace "$trace" --offline > summary.json 2> stderr.txt &
            pid=$!
            wid=$(xdotool search --sync --onlyvisible --name Swarmline | head -1)
            for i in $(seq 1 600); do grep -q '"scene","name":"Level_' "$trace" 2>/dev/null && break; sleep 0.1; done
            xdotool keydown --window $wid F12 sleep 0.3 keyup --window $wid F12
            for i in $(seq 1 300); do grep -q 'Screenshot saved' "$trace" 2>/dev/null && break; sleep 0.1; done
            kill -TERM $pid
            wait $pid
            """;

        int driven = Drive(data, trace, f12);

        Assert.True(driven == 0, $"the driver ended with {driven}: {File.ReadAllText(Path.Combine(_dir, "stderr.txt"))}");
        string replay = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays")));
        string shot = Assert.Single(Directory.GetFiles(Path.Combine(data, "screenshots")));
        // For a replay named "a.b" plus its extension this expects "a.b-frame", digits and ".png".
        // Escape keeps the dot in such a name from matching another character.
        Assert.Matches("^" + Regex.Escape(Path.GetFileNameWithoutExtension(replay)) + "-frame[0-9]+\\.png$", Path.GetFileName(shot));
        // The message and the replay's full path must be on the same trace line.
        Assert.Contains(File.ReadAllLines(trace), l => l.Contains("Screenshot saved", StringComparison.Ordinal) && l.Contains(replay, StringComparison.Ordinal));
    }

    /// <summary>
    /// Both scripts take their arguments in one order: game, data folder, trace. They write
    /// summary.json and stderr.txt to the working directory, which is the temp folder, and the
    /// tests read them there.
    /// </summary>
    private int Drive(string data, string trace, string driver = Driver)
    {
        string script = Path.Combine(_dir, "drive.sh");
        // Bash would take a carriage return as part of a command, so line endings are made plain
        // whatever the source file uses.
        File.WriteAllText(script, driver.ReplaceLineEndings("\n") + "\n");
        string alsa = Path.Combine(_dir, "asound.conf");
        // Sends sound to ALSA's null device, so the session needs no audio hardware.
        File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type null }\n");
        var psi = new ProcessStartInfo("xvfb-run") { WorkingDirectory = _dir, UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // With -a xvfb-run picks a free display number. The screen is 1400 pixels high, enough for
        // the 960 pixel window.
        foreach (string a in new[] { "-a", "-s", "-screen 0 1280x1400x24", "bash", script, GameProcess.ExecutablePath(), data, trace })
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["ALSA_CONFIG_PATH"] = alsa;
        using Process process = Process.Start(psi) ?? throw new InvalidOperationException("xvfb-run did not start.");
        // Both pipes are drained while the process runs; if one filled up, the child would block
        // on writing and never exit.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            // The script, the X server and the game are child processes, so killing xvfb-run alone
            // could leave them running and holding the pipes open that errors.Result waits for.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The driven session did not end within 5 minutes: {errors.Result}");
        }
        _ = output.Result;
        return process.ExitCode;
    }

    // The advertising identifier is made per data folder and the revenue ids per record.
    private static string[] Masked(string trace) => [.. File.ReadAllLines(trace).Select(l => Uuid().Replace(l, "UUID"))];

    /// <summary>
    /// Both parts must hold: a line of another type is kept even if it contains one of these texts,
    /// and so is a log line with a different text.
    /// </summary>
    private static bool IsWindowsOwn(string line) =>
        line.Contains("\"type\":\"log\"", StringComparison.Ordinal)
        && (line.Contains("\"text\":\"Mouse button", StringComparison.Ordinal) || line.Contains("\"text\":\"No audio device", StringComparison.Ordinal)
            || line.Contains("\"text\":\"Sound: ", StringComparison.Ordinal));

    private static string WithoutWallTime(string summary)
    {
        JsonNode node = JsonNode.Parse(summary)!;
        // The run time differs between runs. Parsing and writing back also evens out the spacing,
        // so the comparison sees just the values and their order.
        node.AsObject().Remove("wall_seconds");
        return node.ToJsonString();
    }

    private static void RequireDisplayAndInput()
    {
        // The first missing tool gives the reason; ??= leaves it alone when xdotool is missing
        // too.
        string? reason = OnPath("xvfb-run") && OnPath("Xvfb") ? null : "no Xvfb";
        reason ??= OnPath("xdotool") ? null : "no xdotool to send input events";
        // Where a display is required, a missing tool fails the test, so it cannot pass unnoticed
        // as skipped.
        if (reason is not null && GameProcess.DisplayRequired)
        {
            Assert.Fail($"A display is required ({GameProcess.RequireDisplayVariable}=1) but there is {reason}.");
        }
        Skip.If(reason is not null, $"This window test needs {reason}.");
    }

    /// <summary>
    /// An unset PATH counts as empty and finds nothing. Empty entries are passed over, because
    /// combining one with the name would look in the current directory.
    /// </summary>
    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));

    /// <summary>
    /// Matches lower-case hex in groups of 8, 4, 4, 4 and 12. Masked turns each match into the same
    /// word, so two traces can differ in their identifiers and still compare equal.
    /// </summary>
    [GeneratedRegex("[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}")]
    private static partial Regex Uuid();
}
