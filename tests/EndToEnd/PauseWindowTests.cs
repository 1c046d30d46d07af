using System.Diagnostics;
using System.Text.Json;

namespace Swarmline.EndToEnd.Tests;

/// <summary>The pause panel in a real window, driven with real keys and a real click from xdotool on the same Xvfb display.</summary>
public sealed class PauseWindowTests : IDisposable
{
    // The pause panel's QUIT button in the default 540 x 960 window, in window pixels from the top left.
    private const int QuitX = 360;
    private const int QuitY = 532;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "swarmline-pause-e2e-" + Guid.NewGuid().ToString("N"));

    public PauseWindowTests() => Directory.CreateDirectory(_dir);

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
    public void P_Esc_and_the_quit_question_Should_pause_resume_and_end_the_game_When_pressed_in_the_window()
    {
        string? xvfb = GameProcess.FindOnPath("xvfb-run");
        string? xdotool = GameProcess.FindOnPath("xdotool");
        if (GameProcess.DisplayRequired && xvfb is null)
        {
            Assert.Fail($"A display is required ({GameProcess.RequireDisplayVariable}=1) but xvfb-run is missing.");
        }
        Skip.If(xvfb is null || xdotool is null, "The key test needs xvfb-run and xdotool.");
        string trace = Path.Combine(_dir, "trace.jsonl");
        string script = Path.Combine(_dir, "keys.sh");
        // Keys are held for a tenth of a second, as a finger does: a press and release inside one
        // frame is a matter for the presenter's key reading, not for the pause.
        File.WriteAllText(script, $$"""
            #!/bin/sh
            dotnet "$1" --offline --frames 3000 --data-dir "{{_dir}}/data" --trace "{{trace}}" > "{{_dir}}/stdout.txt" 2> "{{_dir}}/stderr.txt" &
            game=$!
            for i in $(seq 1 600); do grep -q '"name":"Level_1"' "{{trace}}" 2>/dev/null && break; sleep 0.1; done
            window=$(xdotool search --sync --onlyvisible --name Swarmline | head -1)
            sleep 0.5
            tap() { xdotool keydown "$1"; sleep 0.1; xdotool keyup "$1"; sleep 0.8; }
            xdotool mousemove --window "$window" 270 300
            tap p
            tap Escape
            tap Escape
            xdotool mousemove --window "$window" {{QuitX}} {{QuitY}} mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.8
            tap Return
            wait $game
            """);
        File.WriteAllText(Path.Combine(_dir, "asound.conf"), "pcm.!default { type null }\nctl.!default { type null }\n");
        var psi = new ProcessStartInfo(xvfb!) { UseShellExecute = false, WorkingDirectory = _dir };
        foreach (string a in new[] { "-a", "-s", "-screen 0 1280x1400x24", "sh", script, GameProcess.ExecutablePath() })
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["ALSA_CONFIG_PATH"] = Path.Combine(_dir, "asound.conf");
        using Process process = Process.Start(psi) ?? throw new InvalidOperationException("xvfb-run did not start.");
        if (!process.WaitForExit(TimeSpan.FromSeconds(150)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail("The game did not end within 150 s.");
        }

        string stderr = File.ReadAllText(Path.Combine(_dir, "stderr.txt"));
        string[] stdout = File.ReadAllLines(Path.Combine(_dir, "stdout.txt"));
        Assert.True(stdout.Length > 0, "no summary; standard error:\n" + stderr);
        using var summary = JsonDocument.Parse(stdout[^1]);
        // P paused, Esc pressed RESUME, Esc paused again, QUIT asked and Enter confirmed.
        Assert.Equal("quit", summary.RootElement.GetProperty("exit").GetString());
        var states = new List<string>();
        foreach (string line in File.ReadLines(trace))
        {
            using var e = JsonDocument.Parse(line);
            if (e.RootElement.GetProperty("type").GetString() == "pause")
            {
                states.Add(e.RootElement.GetProperty("state").GetString()!);
            }
        }
        Assert.Equal(["pause", "resume", "pause"], states);
    }
}
