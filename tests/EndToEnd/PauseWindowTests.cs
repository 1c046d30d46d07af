using System.Text.Json;

namespace Swarmline.EndToEnd.Tests;

/// <summary>The pause panel in a real window, driven with real key taps and a real click from xdotool on a display of its own.</summary>
public sealed class PauseWindowTests : IDisposable
{
    // The pause panel's QUIT button in the default 540 x 960 window, in window pixels from the top left.
    private const double QuitX = 360;
    private const double QuitY = 532;

    // The settings panel's FULL SCREEN toggle in the same window.
    private const double FullScreenX = 385;
    private const double FullScreenY = 610;

    private static readonly TimeSpan Boot = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(20);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "swarmline-pause-e2e-" + Guid.NewGuid().ToString("N"));
    private XSession? _session;

    public PauseWindowTests() => Directory.CreateDirectory(_dir);

    private string Trace => Path.Combine(_dir, "trace.jsonl");

    public void Dispose()
    {
        _session?.Dispose();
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
        RequireInput();
        using WindowedGame game = _session!.StartGame(_dir, ["--offline", "--data-dir", Path.Combine(_dir, "data"), "--trace", Trace]);
        game.WaitForScene("Level_1", Boot);
        string window = _session.FindGameWindow();

        // P pauses; Esc presses RESUME, the showing cancel button; Esc again reaches the game and pauses.
        Tap(window, "p");
        game.WaitForTrace(Trace, Soon, "\"type\":\"pause\"", "\"state\":\"pause\"");
        Tap(window, "Escape");
        game.WaitForTrace(Trace, Soon, "\"type\":\"pause\"", "\"state\":\"resume\"");
        Tap(window, "Escape");
        WaitFor(() => PauseStates().Count == 3, "a third pause line");
        // QUIT asks; Enter presses the question's QUIT, the submit button, and the game ends.
        _session.ClickAt(window, QuitX, QuitY);
        Thread.Sleep(500);
        Tap(window, "Return");

        Assert.Equal(0, game.WaitForExit(Soon));
        Assert.Equal(["pause", "resume", "pause"], PauseStates());
        Assert.True(WindowedGame.TraceHas(Trace, "The game asked to quit."), game.Errors);
    }

    [SkippableFact]
    public void The_full_screen_toggle_Should_store_the_choice_and_the_window_Should_fill_the_screen()
    {
        RequireInput();
        using WindowedGame game = _session!.StartGame(_dir, ["--offline", "--open-panel", "settings:1", "--data-dir", Path.Combine(_dir, "data"), "--trace", Trace]);
        game.WaitForTrace(Trace, Boot, "\"type\":\"pause\"", "\"state\":\"pause\"");
        string window = _session.FindGameWindow();

        _session.ClickAt(window, FullScreenX, FullScreenY);

        game.WaitForTrace(Trace, Soon, "\"key\":\"FullScreen\",\"value\":1");
        WaitFor(() => _session.Xdotool("getwindowgeometry", window).Contains($"Geometry: {XSession.ScreenWidth}x{XSession.ScreenHeight}", StringComparison.Ordinal), "the window to fill the screen");
        game.Stop(Soon);
    }

    private void RequireInput()
    {
        _session = XSession.StartOrSkip();
    }

    private void Tap(string window, string key) => _session!.Xdotool("key", "--delay", "0", "--window", window, key);

    private List<string> PauseStates()
    {
        var states = new List<string>();
        using var stream = new FileStream(Trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        for (string? line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            if (!line.Contains("\"type\":\"pause\"", StringComparison.Ordinal) || !line.EndsWith('}'))
            {
                continue;
            }
            using var e = JsonDocument.Parse(line);
            states.Add(e.RootElement.GetProperty("state").GetString()!);
        }
        return states;
    }

    private static void WaitFor(Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < Soon, $"waited {Soon.TotalSeconds} s for {what}");
            Thread.Sleep(50);
        }
    }
}
