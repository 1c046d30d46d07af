/*
 * Starts the windowed game on an X display from XSession, sends it pointer and key events with
 * xdotool, and waits for their effects in the game's trace file. RequireInput, called directly or
 * through StartLevel, must come first because it creates the session or skips the test. Trace and
 * data live in one temp folder per test, so a second run within a test finds the settings the
 * first one left. Click positions are worked out in window pixels from the layout's reference
 * canvas.
 */
using Swarmline.Engine.Desktop.Input;

namespace Swarmline.EndToEnd.Tests;

/// <summary>
/// The game driven by real X input (xdotool on a display of its own): clicks whose press and release
/// come back to back, a hold, F11 and resizes, and what the next run remembers of the window.
/// </summary>
public sealed class RealInputTests : IDisposable
{
    /// <summary>
    /// Timeouts, not fixed pauses: Boot covers starting the game, Soon its answer to an input or a
    /// stop request.
    /// </summary>
    private static readonly TimeSpan Boot = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(20);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "swarmline-input-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stays null until RequireInput has run, and also when that skips the test.
    /// </summary>
    private XSession? _session;

    public RealInputTests() => Directory.CreateDirectory(_dir);

    private string Trace => Path.Combine(_dir, "trace.jsonl");

    private string Data => Path.Combine(_dir, "data");

    public void Dispose()
    {
        // Games and readers are held by using declarations in the tests, so they are gone before
        // their display is closed.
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
    public void The_raw_reader_Should_see_every_press_and_release_of_quick_clicks_in_order()
    {
        RequireInput();
        // Opened before the clicks are sent, so their events cannot slip by unseen.
        using var reader = XRawButtons.TryOpen(_session!.Display, out string reason, _session.Authority);
        Assert.True(reader is not null, reason);

        _session.Xdotool("click", "--repeat", "3", "--delay", "1", "1");
        var seen = new System.Text.StringBuilder();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Three clicks make six events. On a timeout the loop just ends, and the comparison below
        // shows what did arrive.
        while (seen.Length < 6 && clock.Elapsed < Soon)
        {
            reader.BeginPoll();
            reader.EndPoll();
            while (reader.TryPeek(out bool down))
            {
                // TryPeek leaves the event in place; without Take the inner loop would keep seeing
                // the same one.
                reader.Take();
                seen.Append(down ? 'd' : 'u');
            }
            Thread.Sleep(10);
        }

        Assert.Equal("dududu", seen.ToString());
        Assert.Null(reader.Failure);
    }

    [SkippableFact]
    public void A_real_click_Should_press_a_shop_card_When_its_press_and_release_come_back_to_back()
    {
        using WindowedGame game = StartLevel();
        string window = _session!.FindGameWindow();

        (double x, double y) = BeeCard(540, 960);
        _session.ClickAt(window, x, y);

        // AddBees at 2 in the trace is the proof that the card took the click.
        game.WaitForTrace(Trace, Soon, "\"key\":\"AddBees\",\"value\":2");
    }

    [SkippableFact]
    public void A_real_click_Should_close_an_advert_on_its_CLOSE_button_once_its_countdown_has_run()
    {
        // Starts the game itself because StartLevel does not pass --ads-demo.
        RequireInput();
        using WindowedGame game = _session!.StartGame(_dir, ["--ads-demo", "--offline", "--data-dir", Data, "--trace", Trace]);
        game.WaitForTrace(Trace, Boot, "\"format\":\"interstitial\"", "\"callback\":\"shown\"");
        string window = _session.FindGameWindow();

        // The button takes clicks once the interstitial's 5 s countdown (assets/mediation.json) has
        // run, on real time; one click then. It sits 125 units above the bottom of the 1200-unit card
        // in the middle of the canvas.
        Thread.Sleep(TimeSpan.FromSeconds(7));
        // Half the canvas (960) less half the card (600) puts the card's lower edge at 360 units;
        // 125 more gives 485, or 242.5 pixels at half scale, so y is 717.5.
        _session.ClickAt(window, 270, 960 - (960 - 600 + 125) * 0.5);

        game.WaitForTrace(Trace, Soon, "\"format\":\"interstitial\"", "\"callback\":\"closed\"");
        // Checked after the advert has closed, when the click has had its effect.
        Assert.False(WindowedGame.TraceHas(Trace, "\"callback\":\"clicked\""), "a click reached the advert's card instead of its button");
    }

    [SkippableFact]
    public void A_real_key_tap_Should_press_the_start_control_When_its_press_and_release_come_back_to_back()
    {
        using WindowedGame game = StartLevel();
        string window = _session!.FindGameWindow();

        // A delay of 0 leaves no pause between press and release.
        _session.Xdotool("key", "--delay", "0", "--window", window, "space");

        game.WaitForTrace(Trace, Soon, "\"type\":\"hook\"", "\"name\":\"StartGame\"");
    }

    [SkippableFact]
    public void Holding_in_the_lower_half_Should_start_the_level()
    {
        using WindowedGame game = StartLevel();
        string window = _session!.FindGameWindow();

        // Over the bee, between the shop and the middle of the screen.
        _session.Xdotool("mousemove", "--window", window, "270", "620", "mousedown", "1");
        // The button stays down until the level has started; an earlier release would make this a
        // click and not a hold. At y 620 the pointer is below the middle (480) and above the BEES
        // card (825).
        game.WaitForTrace(Trace, Soon, "\"type\":\"hook\"", "\"name\":\"StartGame\"");
        _session.Xdotool("mouseup", "1");
    }

    [SkippableTheory]
    [InlineData("F11", XSession.ScreenWidth, XSession.ScreenHeight)]
    [InlineData("resize", 1280, 720)]
    public void A_click_Should_hit_a_button_at_its_new_place_When_the_window_changed_size(string how, int width, int height)
    {
        using WindowedGame game = StartLevel();
        string window = _session!.FindGameWindow();

        // The new size must have taken effect before the click, because the card's position is
        // computed for it.
        ChangeSize(game, window, how, width, height);
        (double x, double y) = BeeCard(width, height);
        _session.ClickAt(window, x, y);

        game.WaitForTrace(Trace, Soon, "\"key\":\"AddBees\",\"value\":2");
    }

    [SkippableTheory]
    [InlineData("resize", 800, 600)]
    [InlineData("F11", XSession.ScreenWidth, XSession.ScreenHeight)]
    public void The_next_run_Should_open_at_the_size_the_player_left(string how, int width, int height)
    {
        // The inner block ends the first run before the second opens the same data folder.
        using (WindowedGame first = StartLevel())
        {
            ChangeSize(first, _session!.FindGameWindow(), how, width, height);
            Assert.Equal(0, first.Stop(Soon));
        }
        // The second run gets no size on its command line, so the size must come from the data
        // folder. Its 40 frames of 1/60 s last about 0.67 s, which leaves room for the screenshot
        // at 0.3 s.
        string shot = Path.Combine(_dir, "next.png");

        using WindowedGame second = _session!.StartGame(_dir, ["--offline", "--data-dir", Data, "--dt", "0.0166667", "--frames", "40", "--screenshot", $"0.3:{shot}"]);

        Assert.Equal(0, second.WaitForExit(Boot));
        var png = PngImage.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
    }

    [SkippableFact]
    public void On_a_2x_screen_the_window_Should_open_at_twice_the_pixels_and_take_clicks_at_them()
    {
        // Must be the first call: once a session exists, RequireInput returns without looking at
        // the scale.
        RequireInput(scale: 2);
        string shot = Path.Combine(_dir, "dense.png");
        using WindowedGame game = _session!.StartGame(_dir, ["--offline", "--set", "Coins=2000", "--data-dir", Data, "--trace", Trace, "--screenshot", $"0.5:{shot}"]);
        game.WaitForScene("Level_1", Boot);
        string window = _session.FindGameWindow();

        (double x, double y) = BeeCard(1080, 1920);
        _session.ClickAt(window, x, y);

        game.WaitForTrace(Trace, Soon, "\"key\":\"AddBees\",\"value\":2");
        var png = PngImage.Read(shot);
        Assert.Equal((1080, 1920), (png.Width, png.Height));
    }

    // The shop's BEES card: 250 units left of the middle and 270 up on the 1080 x 1920 reference
    // canvas, which keeps the whole reference area visible; in window pixels from the upper left.
    private static (double X, double Y) BeeCard(int width, int height)
    {
        // The smaller ratio wins. At 540 x 960 the scale is 0.5 and the card is at (145, 825); at
        // 1280 x 720 it is 0.375, from the height, and the card is at (546.25, 618.75).
        double scale = Math.Min(width / 1080.0, height / 1920.0);
        return ((width / scale / 2 - 250) * scale, height - 270 * scale);
    }

    private WindowedGame StartLevel()
    {
        RequireInput();
        WindowedGame game = _session!.StartGame(_dir, ["--offline", "--set", "Coins=2000", "--data-dir", Data, "--trace", Trace]);
        game.WaitForScene("Level_1", Boot);
        return game;
    }

    /// <summary>
    /// Creates the session on the first call and keeps it for the rest of the test, so a later call
    /// with another scale changes nothing.
    /// </summary>
    private void RequireInput(int scale = 1)
    {
        if (_session is not null)
        {
            return;
        }
        _session = XSession.StartOrSkip(scale);
    }

    /// <summary>
    /// Returns after the trace shows the new state under its settings key, so a caller may stop the
    /// game right away and expect the next run to find it.
    /// </summary>
    private void ChangeSize(WindowedGame game, string window, string how, int width, int height)
    {
        if (how == "F11")
        {
            _session!.Xdotool("key", "--window", window, "F11");
            game.WaitForTrace(Trace, Soon, "\"key\":\"FullScreen\",\"value\":1");
        }
        else
        {
            _session!.Xdotool("windowsize", window, width.ToString(System.Globalization.CultureInfo.InvariantCulture), height.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The key appears once the new size has been recorded; the width alone is taken as the
            // sign for both.
            game.WaitForTrace(Trace, Soon, $"\"key\":\"WindowWidth\",\"value\":{width}");
        }
        // The layout follows at the next frame; give it a few.
        Thread.Sleep(300);
    }
}
