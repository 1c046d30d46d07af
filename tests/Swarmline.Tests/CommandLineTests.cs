/*
 * Drives the game from its command line: CommandLine.Parse turns arguments into GameOptions or
 * null, with an exit code and messages on the writers it is given, and GameHost.Run plays those
 * options in this same process. The parsing tests look at the code and the text; the run tests
 * also read the JSON summary, the log and the trace that a headless run leaves in the temporary
 * folder. Null options do not by themselves mean failure, since help and version return null with
 * Success.
 */
using System.Text.Json;

namespace Swarmline.Tests;

[Collection(nameof(ProcessEnvironment))]
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("swarmline-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The third value is what the message must contain. Text that is no number of the right kind
    /// is quoted back ("many", "abc", "1.5"), while a number outside the allowed range is reported
    /// by its option: -1 frames, or a step of 0. NaN belongs to the second group, because .NET can
    /// parse it as a floating-point number. An unknown option is named itself.
    /// </summary>
    [Theory]
    [InlineData("--frames", "-1", "--frames")]
    [InlineData("--frames", "many", "many")]
    [InlineData("--dt", "0", "--dt")]
    [InlineData("--dt", "abc", "abc")]
    [InlineData("--dt", "NaN", "--dt")]
    [InlineData("--seed", "1.5", "1.5")]
    [InlineData("--bogus", "1", "--bogus")]
    public void Bad_options_should_name_the_problem_and_exit_with_code_2(string option, string value, string named)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        GameOptions? options = CommandLine.Parse([option, value], output, error, out ExitCode exitCode);

        Assert.Null(options);
        Assert.Equal(ExitCode.CannotRun, exitCode);
        Assert.Contains(named, error.ToString());
    }

    [Fact]
    public void The_balance_command_should_take_the_levels_folder_and_seed()
    {
        GameOptions options = CommandLine.Parse(["balance", "--levels-dir", _dir, "--seed", "3"], TextWriter.Null, TextWriter.Null, out ExitCode exitCode)!;

        Assert.Equal(ExitCode.Success, exitCode);
        Assert.True(options.Balance);
        Assert.Equal(_dir, options.LevelsDirectory);
        Assert.Equal(3, options.Seed);
        // The flag must come from the command word, so a plain headless start has to leave it off.
        Assert.False(CommandLine.Parse(["--headless"], TextWriter.Null, TextWriter.Null, out _)!.Balance);
    }

    [Fact]
    public void Help_should_list_every_option_and_exit_with_code_0()
    {
        var output = new StringWriter();

        // The text goes to the output writer, not the error writer, and the null result tells the
        // caller to stop without starting a game.
        GameOptions? options = CommandLine.Parse(["--help"], output, new StringWriter(), out ExitCode exitCode);

        Assert.Null(options);
        Assert.Equal(ExitCode.Success, exitCode);
        foreach (string name in new[] { "--headless", "--frames", "--dt", "--seed", "--data-dir", "--trace" })
        {
            Assert.Contains(name, output.ToString());
        }
    }

    [Fact]
    public void Version_should_print_the_version_of_the_build_props_and_exit_with_code_0()
    {
        var output = new StringWriter();

        GameOptions? options = CommandLine.Parse(["--version"], output, new StringWriter(), out ExitCode exitCode);

        Assert.Null(options);
        Assert.Equal(ExitCode.Success, exitCode);
        Assert.Equal("Swarmline " + AppVersion.Text, output.ToString().Trim());
        // Reads the version from the build file itself, so the test fails if the assembly was
        // stamped with a different number from the one declared there.
        string props = File.ReadAllText(Path.Combine(RepositoryRoot(), "Directory.Build.props"));
        string declared = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.Equal(declared, AppVersion.Number);
        // The version option stands alone: together with another option it is refused with
        // CannotRun instead of printing.
        Assert.Null(CommandLine.Parse(["--version", "--headless"], TextWriter.Null, TextWriter.Null, out ExitCode combined));
        Assert.Equal(ExitCode.CannotRun, combined);
    }

    /// <summary>
    /// The text is cut at the plus sign: what stands before it is the number, pre-release tag
    /// included, and what follows is the commit, shortened to 12 characters. So the 20 digits of
    /// the second case become "0123456789ab", while "abc" stays whole. Nothing after the plus gives
    /// a null commit, and null input gives "unknown".
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0", null)]
    [InlineData("1.0.0+0123456789abcdef0123", "1.0.0", "0123456789ab")]
    [InlineData("2.1.0-rc.1+abc", "2.1.0-rc.1", "abc")]
    [InlineData("2.1.0+", "2.1.0", null)]
    [InlineData(null, "unknown", null)]
    public void The_version_should_be_split_from_its_commit(string? informational, string number, string? commit) =>
        Assert.Equal((number, commit), AppVersion.Split(informational));

    [Fact]
    public void A_headless_run_should_stop_after_its_frames_print_a_summary_and_trace_the_boot_scene()
    {
        string trace = Path.Combine(_dir, "t.jsonl");
        GameOptions options = CommandLine.Parse(["--headless", "--frames", "600", "--seed", "7", "--data-dir", Path.Combine(_dir, "data"), "--trace", trace], TextWriter.Null, TextWriter.Null, out _)!;
        var output = new StringWriter();

        ExitCode exitCode = GameHost.Run(options, output, new StringWriter());

        Assert.Equal(ExitCode.Success, exitCode);
        using var summary = JsonDocument.Parse(output.ToString().Trim());
        Assert.Equal("frames", summary.RootElement.GetProperty("exit").GetString());
        Assert.Equal(600, summary.RootElement.GetProperty("frames").GetInt64());
        // No --dt is given, so this also pins the default step: 600 frames in 10 seconds is 1/60
        // second a frame.
        Assert.Equal(10.0, summary.RootElement.GetProperty("time").GetDouble(), 3);
        Assert.Equal(AppVersion.Number, summary.RootElement.GetProperty("version").GetString());
        // The log line is compared by its end because something precedes the level on it.
        string logFirst = File.ReadLines(Path.Combine(_dir, "data", "logs", "swarmline.log")).First();
        Assert.EndsWith($"[info] Swarmline {AppVersion.Text} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}) starts", logFirst, StringComparison.Ordinal);
        // The ads layer writes its ordinary diagnostics (request address, policy answer) at error level; they are counted
        // apart, so that errors stays for real failures.
        string[] errors = File.ReadLines(trace).Where(l => l.Contains("\"type\":\"log\",\"level\":\"error\"", StringComparison.Ordinal)).ToArray();
        // Assert.All passes on an empty collection, so without this check the test of the texts
        // below could succeed with nothing to look at.
        Assert.NotEmpty(errors);
        // The summary's count must agree with the error-level lines found in the trace, which ties
        // the two outputs together.
        Assert.Equal(errors.Length, summary.RootElement.GetProperty("diagnostics").GetInt32());
        Assert.Equal(0, summary.RootElement.GetProperty("errors").GetInt32());
        // A banner paid before the last frame adds its revenue line: how soon depends on when the backend answers.
        Assert.All(errors, l => Assert.True(l.Contains("\"text\":\"http://127.0.0.1:", StringComparison.Ordinal) || l.Contains("\"text\":\"Type ads - ", StringComparison.Ordinal)
            || l.Contains("\"text\":\"Banner revenue: ", StringComparison.Ordinal), l));
        // The scene record has to come before everything else in the trace, at frame 0, so that
        // later records have a scene to belong to.
        string first = File.ReadLines(trace).First();
        using var scene = JsonDocument.Parse(first);
        Assert.Equal("scene", scene.RootElement.GetProperty("type").GetString());
        Assert.Equal(GameHost.BootSceneName, scene.RootElement.GetProperty("name").GetString());
        Assert.Equal(0, scene.RootElement.GetProperty("frame").GetInt64());
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_should_end_the_run_with_code_2_and_say_where()
    {
        // A plain file stands where a parent folder is needed, so creating "data" beneath it fails
        // whatever rights the test runs with.
        string blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "a file where the data folder should be");
        string dataDir = Path.Combine(blocker, "data");
        GameOptions options = CommandLine.Parse(["--headless", "--frames", "1", "--data-dir", dataDir], TextWriter.Null, TextWriter.Null, out _)!;
        var error = new StringWriter();

        ExitCode exitCode = GameHost.Run(options, new StringWriter(), error);

        Assert.Equal(ExitCode.CannotRun, exitCode);
        Assert.Contains(dataDir, error.ToString());
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds the solution file. Parent
    /// is null above the root of the drive, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Swarmline.slnx")))
            {
                return d.FullName;
            }
        }
        throw new DirectoryNotFoundException("Swarmline.slnx not found above " + AppContext.BaseDirectory);
    }
}
