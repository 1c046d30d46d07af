/*
 * Checks the --open-panel option from parsing to its effect on a run, and that two layers agree on
 * the name of one setting. The run test starts an offline autoplay session in a temporary folder,
 * then reads game time from the summary and the pause record from the trace.
 */
using System.Text.Json;
using Swarmline.Engine.Desktop;
using Swarmline.Game.Content;

namespace Swarmline.Tests;

[Collection(nameof(ProcessEnvironment))]
public sealed class PauseOptionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("swarmline-pause-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void An_opened_pause_panel_Should_hold_game_time_for_the_rest_of_the_run()
    {
        string trace = Path.Combine(_dir, "t.jsonl");
        GameOptions options = CommandLine.Parse(["--headless", "--offline", "--autoplay", "--frames", "600", "--open-panel", "pause:4", "--data-dir", Path.Combine(_dir, "data"), "--trace", trace], TextWriter.Null, TextWriter.Null, out ExitCode parsed)!;
        Assert.Equal(ExitCode.Success, parsed);
        var output = new StringWriter();

        Assert.Equal(ExitCode.Success, GameHost.Run(options, output, new StringWriter()));

        using var summary = JsonDocument.Parse(output.ToString().Trim());
        // At the default step 600 frames would make 10 seconds. The panel opens at second 4 and
        // game time stands still for the remaining frames, though they are still played.
        Assert.Equal(4.0, summary.RootElement.GetProperty("time").GetDouble(), 1);
        Assert.Single(File.ReadLines(trace), l => l.Contains("\"type\":\"pause\",\"state\":\"pause\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bad_panel_Should_end_with_usage_exit_code_and_name_the_option()
    {
        var error = new StringWriter();
        // "menu:3" has the right shape, and "pause:3" would be accepted, so it is the panel's name
        // that is refused.
        Assert.Null(CommandLine.Parse(["--open-panel", "menu:3"], TextWriter.Null, error, out ExitCode exitCode));
        Assert.Equal(ExitCode.CannotRun, exitCode);
        Assert.Contains("--open-panel must be PANEL:SECONDS", error.ToString(), StringComparison.Ordinal);
    }

    // The settings panel writes the key the presenter reads at each haptic pulse; two layers, one name.
    [Fact]
    public void The_settings_and_the_presenter_Should_use_one_screen_shake_key() =>
        Assert.Equal(DesktopWindow.ScreenShakeSettingKey, PlayerSettings.ScreenShakeKey);
}
