/*
 * Starts the game inside the test process and checks what a caller would see: the exit code, the
 * summary on standard output, the error line and the files left behind. Run joins the two halves
 * of a start, parsing the arguments and then handing the options to GameHost. One test skips the
 * game and drives RunContext directly with Probe objects that log their disposal. Test data lives
 * below _dir, while the environment variables that some tests change belong to the whole process
 * and must be put back in a finally block.
 */
using System.Text.Json;

namespace Swarmline.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another. Tests that read or change environment
/// variables belong in this one, since a change is seen by the whole process.
/// </summary>
[Collection(nameof(ProcessEnvironment))]
public sealed class RunModeTests : IDisposable
{
    private const string SdkSettingsVariable = Mediation.SimulatedMediationHost.SettingsVariable;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row starts with its own
    /// empty folder and Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("swarmline-modes-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("--offline", "Boot", true)]
    [InlineData("--ads-demo", "Boot", true)]
    [InlineData("--stress 40", "Stress", false)]
    public void Each_headless_mode_should_run_its_frames_and_touch_the_data_folder_only_when_it_plays_on_it(string mode, string scene, bool usesData)
    {
        // Deliberately not created here: the last assertion takes the folder's existence as proof
        // that the run itself wrote to it.
        string data = Path.Combine(_dir, "data");
        var output = new StringWriter();

        // The split turns "--stress 40" into two arguments, as a shell would.
        ExitCode exit = Run([.. mode.Split(' '), "--headless", "--frames", "30", "--data-dir", data], output, new StringWriter());

        Assert.Equal(ExitCode.Success, exit);
        // Parsing also proves that standard output holds one JSON value and nothing else, because
        // a stray log line would make it throw.
        using var summary = JsonDocument.Parse(output.ToString().Trim());
        Assert.Equal(30, summary.RootElement.GetProperty("frames").GetInt64());
        Assert.Equal(scene, summary.RootElement.GetProperty("scene").GetString());
        // With --stress the property must still be present but hold JSON null, which GetString
        // returns as null; a missing property makes GetProperty throw.
        Assert.Equal(usesData ? data : null, summary.RootElement.GetProperty("data_dir").GetString());
        Assert.Equal(usesData, Directory.Exists(data));
    }

    [Theory]
    [InlineData("levels", "Level_1.json")]
    [InlineData("trace", "cannot write the trace file")]
    [InlineData("ads settings", "ads-settings.json")]
    [InlineData("sdk settings", "at most 1048576 bytes")]
    public void A_refused_start_should_say_why_in_one_line_and_exit_with_code_2(string cause, string named)
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var args = new List<string> { "--headless", "--frames", "5", "--offline", "--data-dir", data };
        switch (cause)
        {
            case "levels":
                // The folder exists but holds no levels, so the refusal has to name the first file
                // it misses.
                args.AddRange(["--levels-dir", Directory.CreateDirectory(Path.Combine(_dir, "empty")).FullName]);
                break;
            case "trace":
                // A folder where the trace file should be.
                args.AddRange(["--trace", Directory.CreateDirectory(Path.Combine(_dir, "t.jsonl")).FullName]);
                break;
            case "sdk settings":
                // Too large a replacement for the SDK's own settings; the ads demo used to crash on it.
                string big = Path.Combine(_dir, "big.json");
                // 1,100,000 bytes is 51,424 above the limit of 1,048,576 that the message must
                // quote.
                File.WriteAllBytes(big, new byte[1_100_000]);
                Environment.SetEnvironmentVariable(SdkSettingsVariable, big);
                args.Add("--ads-demo");
                break;
            // Takes the "ads settings" row, and would also take a misspelt cause, so give a new
            // cause its own case.
            default:
                // A wrong value is an edit, refused so that it is not lost; a damaged file is replaced instead.
                File.WriteAllText(Path.Combine(data, AdsSettings.FileName), "{\"backend\":\"\"}");
                break;
        }
        var output = new StringWriter();
        var error = new StringWriter();

        ExitCode exit;
        try
        {
            exit = Run([.. args], output, error);
        }
        finally
        {
            // Passing null removes the variable. This must happen even when the run throws, or
            // later tests would start with the oversized file.
            Environment.SetEnvironmentVariable(SdkSettingsVariable, null);
        }

        Assert.Equal(ExitCode.CannotRun, exit);
        Assert.Equal("", output.ToString());
        // The line break at the end leaves an empty piece, which the split drops. A stack trace or
        // a second message would make Single fail.
        string line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("swarmline: ", line);
        Assert.Contains(named, line);
    }

    /// <summary>
    /// A null removes DISPLAY altogether, while ":9999" sets it to a display that is not expected
    /// to answer, so both the missing and the unreachable case are covered.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData(null, "--stress 40")]
    [InlineData(null, "--ads-demo")]
    [InlineData(":9999", "")]
    public void A_window_run_without_a_display_should_say_to_use_headless_and_exit_with_code_2(string? unreachable, string mode)
    {
        // DISPLAY and WAYLAND_DISPLAY decide this only on Linux; elsewhere the case ends here and
        // counts as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // Both values are read before either is changed. A variable that was unset reads as null,
        // and writing null back unsets it again.
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var error = new StringWriter();
        ExitCode exit;
        try
        {
            // The window library speaks X11 only: a Wayland session without XWayland has no display for it.
            Environment.SetEnvironmentVariable("DISPLAY", unreachable);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", "wayland-0");
            // An empty mode must give no argument at all; without RemoveEmptyEntries the parser
            // would receive an empty string.
            exit = Run([.. mode.Split(' ', StringSplitOptions.RemoveEmptyEntries), "--offline", "--frames", "5", "--data-dir", Path.Combine(_dir, "data")], new StringWriter(), error);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }

        Assert.Equal(ExitCode.CannotRun, exit);
        string line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("swarmline: ", line);
        Assert.Contains("--headless", line);
    }

    [Fact]
    public void The_ads_demo_should_show_a_full_screen_advert_within_its_first_ten_seconds()
    {
        string trace = Path.Combine(_dir, "demo.jsonl");

        // 600 frames of 1/60 s: ten seconds of the demo's clock.
        ExitCode exit = Run(["--ads-demo", "--headless", "--frames", "600", "--data-dir", Path.Combine(_dir, "data"), "--trace", trace], new StringWriter(), new StringWriter());

        Assert.Equal(ExitCode.Success, exit);
        // The three fragments must stand on the same trace line, so a banner that was shown plus
        // an interstitial that was only loaded does not pass. The match is on raw text and relies
        // on JSON without spaces after the colons.
        Assert.Contains(File.ReadLines(trace), l => l.Contains("\"type\":\"ad\"", StringComparison.Ordinal)
            && l.Contains("\"format\":\"interstitial\"", StringComparison.Ordinal)
            && l.Contains("\"callback\":\"shown\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_run_context_should_dispose_all_it_owns_last_first_even_when_one_fails()
    {
        var order = new List<string>();
        // There is no using here because the call to Dispose is what the test measures.
        var run = new RunContext(new GameOptions { DataDirectory = _dir }, TextWriter.Null);
        run.Own(new Probe("engine", order));
        // The failing probe sits in the middle, so the list shows both that "ads" went before it
        // and that "engine" was still disposed after it.
        run.Own(new Probe("window", order, fails: true));
        run.Own(new Probe("ads", order));

        // Throws accepts this exact type only, so the probe's own exception must come out, not one
        // wrapped in an AggregateException.
        InvalidOperationException failure = Assert.Throws<InvalidOperationException>(run.Dispose);

        Assert.Equal("window", failure.Message);
        Assert.Equal(["ads", "window", "engine"], order);
    }

    [Fact]
    public void The_game_should_make_the_advertising_identifier_once_and_anew_only_when_asked()
    {
        string data = Path.Combine(_dir, "data");
        string file = Path.Combine(data, _Scripts.DesktopNativeClasses.AdvertisingIdFile);
        // The three runs share one data folder, since the identifier can only be kept through the
        // file in it.
        string[] game = ["--headless", "--frames", "3", "--offline", "--data-dir", data];

        Assert.Equal(ExitCode.Success, Run(game, new StringWriter(), new StringWriter()));
        // Read between the runs, because a later run may overwrite the file.
        string first = File.ReadAllText(file);
        Assert.Equal(ExitCode.Success, Run(game, new StringWriter(), new StringWriter()));
        string kept = File.ReadAllText(file);
        Assert.Equal(ExitCode.Success, Run([.. game, "--reset-ad-id"], new StringWriter(), new StringWriter()));

        Assert.True(Guid.TryParse(first, out _), first);
        Assert.Equal(first, kept);
        Assert.NotEqual(first, File.ReadAllText(file));
    }

    /// <summary>
    /// Throws when the parser refuses the arguments, so a typing error in a test cannot pass for a
    /// start that the game refused. Parser errors and game errors go to the same writer.
    /// </summary>
    private static ExitCode Run(string[] args, TextWriter output, TextWriter error)
    {
        GameOptions options = CommandLine.Parse(args, TextWriter.Null, error, out ExitCode parsed)
            ?? throw new InvalidOperationException($"The arguments were refused ({parsed}): {error}");
        return GameHost.Run(options, output, error);
    }

    private sealed class Probe(string name, List<string> order, bool fails = false) : IDisposable
    {
        public void Dispose()
        {
            // Logged before the throw, so a probe that fails still appears in the order.
            order.Add(name);
            if (fails)
            {
                throw new InvalidOperationException(name);
            }
        }
    }
}
