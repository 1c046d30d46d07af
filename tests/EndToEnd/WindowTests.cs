/*
 * Runs the built game as a child process and judges it from outside, by exit code, output streams,
 * screenshots, trace lines and log text. The tests that open a window first call RequireDisplay,
 * then build an argument list, hand it to GameProcess.Run and read back the files the run left
 * under _dir. The usage test skips that check and runs without a display, since the game has to
 * refuse the options before it needs one. Assertions on the exit code come first, so a crash is
 * reported with its standard error rather than as a missing file or a JSON error.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Swarmline.EndToEnd.Tests;

/// <summary>The real game in a real window (under Xvfb): screenshots come out at the window's size and show a scene, and the run ends cleanly.</summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case its own folder
    /// and no run reads another's trace, log or screenshots.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "swarmline-e2e-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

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

    [SkippableTheory]
    [InlineData(540, 960, false)]
    [InlineData(720, 1280, true)]
    public void Showcase_screenshots_Should_have_the_window_size_and_show_a_scene_When_taken_at_game_times(int width, int height, bool safeArea)
    {
        RequireDisplay();
        // 160 frames of 0.0166667 s make about 2.67 s of game time, so the last shot at 2.4 s
        // still falls inside the run. A later time needs a larger frame count.
        double[] times = { 0.5, 1.5, 2.4 };
        var args = new List<string>
        {
            "--showcase", "--window", $"{width}x{height}", "--dt", "0.0166667", "--frames", "160",
            "--data-dir", Path.Combine(_dir, "data"),
        };
        if (safeArea)
        {
            args.Add("--safe-area");
        }
        foreach (double t in times)
        {
            // The option is repeated once per shot, with a value of the form time:path. The
            // invariant culture keeps the decimal point, where a comma locale would write 0,5.
            args.Add("--screenshot");
            args.Add($"{t.ToString(CultureInfo.InvariantCulture)}:{Shot(t)}");
        }

        (int exit, string stdout, string stderr) = GameProcess.Run(_dir, args, TimeSpan.FromSeconds(120));

        Assert.True(exit == 0, $"exit code {exit}; standard error:\n{stderr}");
        // The JSON summary is the last line of standard output. Trim comes first because a
        // trailing newline would otherwise make the last piece empty.
        using var summary = JsonDocument.Parse(stdout.Trim().Split('\n')[^1]);
        Assert.Equal("frames", summary.RootElement.GetProperty("exit").GetString());
        Assert.Equal(160, summary.RootElement.GetProperty("frames").GetInt64());
        Assert.Equal(0, summary.RootElement.GetProperty("errors").GetInt32());
        // The showcase holds one renderer without a mesh: drawn as a cube, warned about once in 160 frames.
        Assert.Single(stderr.Split('\n'), line => line.Contains("The renderer of 'Unknown mesh' has no registered mesh", StringComparison.Ordinal));
        foreach (double t in times)
        {
            string path = Shot(t);
            Assert.True(File.Exists(path), $"no screenshot at {t} s ({path}); standard error:\n{stderr}");
            var png = PngImage.Read(path);
            Assert.Equal((width, height), (png.Width, png.Height));
            // A size check alone would pass a blank picture. More than 1000 colours, with none
            // covering half of the pixels, rules out an empty or nearly uniform frame.
            Assert.True(png.DistinctColours() > 1000, $"only {png.DistinctColours()} colours at {t} s");
            Assert.True(png.LargestColourShare() < 0.5, $"one colour covers {png.LargestColourShare():P0} of the shot at {t} s");
        }
    }

    // The bot's taps must reach the UI in a window too, where the mouse is read every frame.
    [SkippableFact]
    public void The_autoplay_bot_Should_buy_from_the_shop_When_it_plays_in_a_window()
    {
        RequireDisplay();
        string trace = Path.Combine(_dir, "trace.jsonl");
        var args = new List<string>
        {
            "--autoplay", "--offline", "--set", "Coins=2000", "--dt", "0.0166667", "--frames", "300",
            "--data-dir", Path.Combine(_dir, "data"), "--trace", trace,
        };

        (int exit, _, string stderr) = GameProcess.Run(_dir, args, TimeSpan.FromSeconds(120));

        Assert.True(exit == 0, $"exit code {exit}; standard error:\n{stderr}");
        string[] lines = File.ReadAllLines(trace);
        // The match is on raw text, so it relies on the trace being written without spaces around
        // the colon.
        Assert.Contains(lines, l => l.Contains("\"name\":\"SpawnNewBee\"", StringComparison.Ordinal));
    }

    // Game time stands still while an advert shows; only the bot's press on CLOSE lets the level cycle go on.
    [SkippableFact]
    public void Windowed_autoplay_Should_close_adverts_and_win_levels_after_them_for_two_minutes_of_game_time()
    {
        RequireDisplay();
        string trace = Path.Combine(_dir, "trace.jsonl");
        // 3600 frames of 0.05 s would be 180 s if the clock never stopped. The 120 s asked for
        // below leaves room for 1200 frames spent standing still in adverts.
        var args = new List<string>
        {
            "--autoplay", "--offline", "--dt", "0.05", "--frames", "3600",
            "--data-dir", Path.Combine(_dir, "data"), "--trace", trace,
        };

        (int exit, string stdout, string stderr) = GameProcess.Run(_dir, args, TimeSpan.FromSeconds(240));

        Assert.True(exit == 0, $"exit code {exit}; standard error:\n{stderr}");
        using var summary = JsonDocument.Parse(stdout.Trim().Split('\n')[^1]);
        JsonElement run = summary.RootElement;
        Assert.Equal(0, run.GetProperty("errors").GetInt32());
        Assert.True(run.GetProperty("time").GetDouble() >= 120.0, $"only {run.GetProperty("time").GetDouble()} s of game time");
        // Clone copies the element out of its JsonDocument, so the list does not depend on the
        // documents' own buffers.
        var events = File.ReadLines(trace).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        // The callback is tested before the format, so an advert event with another callback is
        // not asked for its format; GetProperty throws when a property is missing.
        List<int> closed = FramesOf(events, "ad", e => e.GetProperty("callback").GetString() == "closed" && e.GetProperty("format").GetString() != "banner");
        List<int> wins = FramesOf(events, "hook", e => e.GetProperty("name").GetString() == "WinGame");
        Assert.True(closed.Count >= 2, $"{closed.Count} full-screen adverts closed");
        // The count check above guarantees that closed[0] exists. With adverts closed at frames
        // 400 and 900, wins at 350, 800 and 1500 pass because two come after 400; wins at 350 and
        // 800 alone fail.
        Assert.True(wins.Count(w => w > closed[0]) >= 2, $"wins at frames {string.Join(", ", wins)}; adverts closed at {string.Join(", ", closed)}");

        // The presenter made every sound, played effects and streamed the music (to the null device) without a complaint.
        string log = File.ReadAllText(Path.Combine(_dir, "data", "logs", "swarmline.log"));
        // The pattern accepts 10 to 19 sounds, so adding or removing sounds beyond that range
        // means changing it.
        Assert.Matches(@"Sound: 1[0-9] sounds made and loaded", log);
        Match played = Regex.Match(log, @"Sound: (\d+) effects and (\d+) loops played");
        // Success is checked before the groups are parsed, and a failure prints the whole log.
        // Group 1 counts effects and group 2 counts loops.
        Assert.True(played.Success, log);
        Assert.True(int.Parse(played.Groups[1].Value, CultureInfo.InvariantCulture) >= 50, played.Value);
        Assert.True(int.Parse(played.Groups[2].Value, CultureInfo.InvariantCulture) >= 4, played.Value);
        Assert.DoesNotContain("No registered sound", log, StringComparison.Ordinal);
        Assert.DoesNotContain("No audio device", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Keeps the order of the trace, so the first entry is the earliest match in the file. The type
    /// is compared before match runs, which lets match read properties that only that type of event
    /// carries.
    /// </summary>
    private static List<int> FramesOf(List<JsonElement> events, string type, Func<JsonElement, bool> match) =>
        events.Where(e => e.GetProperty("type").GetString() == type && match(e)).Select(e => e.GetProperty("frame").GetInt32()).ToList();

    [SkippableFact]
    public void The_boot_frames_Should_show_the_game_s_name_while_the_game_starts()
    {
        RequireDisplay();
        // Twelve frames of 0.0166667 s last about 0.2 s, so the shot at 0.1 s lands in the middle
        // of this short run.
        string shot = Shot(0.1);
        var args = new List<string>
        {
            "--offline", "--dt", "0.0166667", "--frames", "12", "--screenshot", $"0.1:{shot}",
            "--data-dir", Path.Combine(_dir, "data"),
        };

        (int exit, _, string stderr) = GameProcess.Run(_dir, args, TimeSpan.FromSeconds(120));

        Assert.True(exit == 0, $"exit code {exit}; standard error:\n{stderr}");
        var png = PngImage.Read(shot);
        // Counts pixels with red above 230, green from 181 to 224 and blue below 80. The index
        // moves by the channel count, so it works with or without alpha, and i + 2 keeps the blue
        // read inside the array.
        int honey = 0;
        for (int i = 0; i + 2 < png.Pixels.Length; i += png.Channels)
        {
            if (png.Pixels[i] > 230 && png.Pixels[i + 1] is > 180 and < 225 && png.Pixels[i + 2] < 80)
            {
                honey++;
            }
        }
        // The honey-coloured title covers a few per cent of the window; the sky has none of that colour.
        Assert.InRange(honey / (double)(png.Width * png.Height), 0.01, 0.2);
    }

    /// <summary>
    /// A plain Theory, because no display is needed and the cases must run on machines without one.
    /// In the last case the screenshot value is well formed and the refusal comes from combining it
    /// with --headless, passed as extra.
    /// </summary>
    [Theory]
    [InlineData("--window", "12x9000")]
    [InlineData("--window", "wide")]
    [InlineData("--screenshot", "soon:shot.png")]
    [InlineData("--screenshot", "-1:shot.png")]
    [InlineData("--screenshot", "2:")]
    [InlineData("--screenshot", "1:shot.png", "--headless")]
    public void A_bad_window_option_Should_end_with_usage_exit_code_before_any_window_opens(string option, string value, string? extra = null)
    {
        var args = new List<string> { option, value, "--data-dir", Path.Combine(_dir, "data") };
        if (extra is not null)
        {
            args.Add(extra);
        }
        (int exit, _, string stderr) = GameProcess.Run(_dir, args, TimeSpan.FromSeconds(60), withDisplay: false);

        Assert.Equal(2, exit);
        Assert.Contains(option, stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Used both to tell the game where to write and to find the file afterwards, so the two cannot
    /// drift apart. One decimal is kept: 0.5 gives shot-0.5.png, and times such as 0.51 and 0.54
    /// would share that name.
    /// </summary>
    private string Shot(double t) => Path.Combine(_dir, $"shot-{t.ToString("0.0", CultureInfo.InvariantCulture)}.png");

    /// <summary>
    /// With a display it returns. Without one it fails the test if a display is demanded by the
    /// environment, and otherwise skips it. Skipping works by throwing, so callers need a Skippable
    /// attribute and should call this before starting the game.
    /// </summary>
    private static void RequireDisplay()
    {
        string? reason = GameProcess.NoDisplayReason();
        if (reason is not null && GameProcess.DisplayRequired)
        {
            Assert.Fail($"A display is required ({GameProcess.RequireDisplayVariable}=1) but there is {reason}.");
        }
        Skip.If(reason is not null, $"Window tests need a display: {reason}.");
    }
}
