using PebblewickGames.Ads.AdUnits;
using Swarmline.MediationSdk;
using Swarmline.MediationSdk.Settings;
using Wrapper;
using Xunit.Abstractions;

namespace Swarmline.ReliabilityNet.Tests;

/// <summary>
/// Each SDK fault injected through the simulated SDK's own settings, with the real adapter, composition
/// root, ads policy, ad buttons and game, played by the autoplay bot at the headless frame time.
/// </summary>
public sealed class SdkFaultGameTests
{
    private readonly ITestOutputHelper _output;

    public SdkFaultGameTests(ITestOutputHelper output) => _output = output;

    private const int Levels = 6;
    private const double Latency = 1;

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    public void A_start_up_error_Should_leave_the_game_playing_level_after_level_without_adverts(double reportAfter)
    {
        using var boot = new GameBoot(s =>
        {
            s.StartError = "Simulated start-up failure";
            s.StartDelaySeconds = reportAfter;
        });

        Assert.True(boot.PlayUntil(Levels), "The game stopped loading levels.");

        Assert.True(boot.Installer.StartedWithoutAds);
        Assert.Null(boot.AdsService);
        // The level comes as soon as the error is known, not after the start-up timeout.
        Assert.InRange(boot.LevelLoads[0].Time, reportAfter, reportAfter + 0.1);
        Assert.Contains(boot.Log.Lines, l => l.Text.StartsWith("Playing without adverts: the mediation SDK reported a start-up error", StringComparison.Ordinal));
        Assert.Equal(0, boot.Callbacks.Count(c => c.Record.Callback == "show"));
        AssertPlayedWell(boot);
    }

    [Fact]
    public void A_start_up_that_never_reports_Should_be_given_up_after_ten_seconds_and_the_game_played_without_adverts()
    {
        using var boot = new GameBoot(s => s.Faults.StartNeverReports = true);

        Assert.True(boot.PlayUntil(Levels), "The game stopped loading levels.");

        Assert.True(boot.Installer.StartedWithoutAds);
        Assert.InRange(boot.LevelLoads[0].Time, 10.0, 10.0 + 2 * GameBoot.Dt);
        Assert.Empty(boot.Callbacks);
        Assert.Contains(boot.Log.Lines, l => l.Text.StartsWith("Playing without adverts: the mediation SDK did not report its start within 10 s", StringComparison.Ordinal));
        AssertPlayedWell(boot);
    }

    // The adapter's Load only counts the request (the SDK loads by itself), so two clocks run side by side:
    // the SDK reloads on its own backoff, and the game's retry timer asks for a load 1, 2, 4 ... 64 s after
    // each failure. Both are checked against the real-time clock, which the headless loop steps by the frame time.
    [Fact]
    public void Loads_that_always_fail_Should_be_retried_by_the_game_after_1_2_4_to_64_s_while_the_SDK_keeps_its_own_backoff_and_play_goes_on()
    {
        using var boot = new GameBoot(s =>
        {
            s.Faults.LoadsFail = new FormatFaults { Interstitial = true, Rewarded = true, Banner = true };
            s.LoadLatencySeconds = new ValueRange(Latency, Latency);
        });
        var requests = new List<double>();
        int seen = -1;
        boot.AfterFrame = _ =>
        {
            if (boot.AdsService?.AdUnits[0] is CASInterAd inter && inter.LoadRequests != seen)
            {
                // The first request is the one of the service's creation; later ones end retry waits.
                if (seen >= 0)
                {
                    requests.Add(boot.Engine.Time.UnscaledTime);
                }
                seen = inter.LoadRequests;
            }
        };

        // Eight failures and the game's retry of the last one: the SDK's waits 2, 4 ... 60 s, each load 1 s,
        // then the game's 64 s.
        boot.PlayUntilTime(0.5 + 2 + 4 + 8 + 16 + 32 + 60 + 60 + (8 * Latency) + 64 + 1);

        double[] failures = boot.Callbacks.Where(c => c.Record.Format == AdFormat.Interstitial && c.Record.Callback == "load_failed").Select(c => c.Time).ToArray();
        Assert.True(failures.Length >= 8, $"Only {failures.Length} interstitial load failures.");
        double[] sdkWaits = failures.Zip(failures.Skip(1), (a, b) => b - a - Latency).Take(7).ToArray();
        AssertSeconds([2, 4, 8, 16, 32, 60, 60], sdkWaits, "the SDK's own reload waits");
        double[] gameWaits = requests.Zip(failures, (r, f) => r - f).Take(8).ToArray();
        AssertSeconds([1, 2, 4, 8, 16, 32, 64, 64], gameWaits, "the game's retry timer");

        foreach (int unit in new[] { 0, 1, 2 })
        {
            var logic = (AdUnitLogic)boot.AdsService!.AdUnits[unit]!;
            AdFormat format = unit switch { 0 => AdFormat.Interstitial, 1 => AdFormat.Rewarded, _ => AdFormat.Banner };
            Assert.False(logic.IsReady());
            Assert.Equal(boot.Count(format, "load_failed"), logic.RetryAttempt);
        }
        Assert.Equal(0, boot.Callbacks.Count(c => c.Record.Callback is "show" or "loaded"));
        Assert.True(boot.LevelLoads.Count >= Levels, $"Only {boot.LevelLoads.Count} levels in {boot.Engine.Time.UnscaledTime:0} s.");
        AssertPlayedWell(boot);
    }

    [Fact]
    public void A_show_that_fails_Should_pay_nothing_skip_no_level_and_leave_the_game_playing()
    {
        using var boot = new GameBoot(s => s.Faults.ShowsFail = new FormatFaults { Interstitial = true, Rewarded = true });

        Assert.True(boot.PlayUntil(10), "The game stopped loading levels.");

        foreach (AdFormat format in new[] { AdFormat.Interstitial, AdFormat.Rewarded })
        {
            int shows = boot.Count(format, "show");
            Assert.True(shows >= 2, $"Only {shows} {format} shows were asked for.");
            Assert.Equal(shows, boot.Count(format, "show_failed"));
            Assert.Equal(0, boot.Count(format, "shown"));
        }
        AssertPlayedWell(boot);
    }

    // The adapter counts a rewarded advert as watched when the SDK reports it shown (it does not listen for
    // the reward-earned callback), so one closed before its end has already paid, once; the close pays nothing more.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_shown_advert_Should_pay_its_reward_once_and_load_one_level_whether_it_ran_to_its_end_or_was_closed_early(bool closedEarly)
    {
        using var boot = new GameBoot(s =>
        {
            if (closedEarly)
            {
                s.Faults.ClosedEarlyAfterSeconds = new EarlyCloseSeconds { Interstitial = 2, Rewarded = 4 };
            }
        });

        Assert.True(boot.PlayUntil(10), "The game stopped loading levels.");
        // An advert still on screen is given time to close (at most its run time).
        boot.PlayWhile(() => Shown(boot) > Closed(boot), 20);

        foreach (AdFormat format in new[] { AdFormat.Interstitial, AdFormat.Rewarded })
        {
            int shown = boot.Count(format, "shown");
            Assert.True(shown >= 2, $"Only {shown} {format} adverts were shown.");
            Assert.Equal(shown, boot.Count(format, "closed"));
        }
        Assert.Equal(closedEarly ? 0 : boot.Count(AdFormat.Rewarded, "shown"), boot.Count(AdFormat.Rewarded, "completed"));
        // The bot takes an interstitial only on a result screen, so every one shown loads the next level at once.
        foreach ((long frame, double _, SdkCallbackRecord _) in boot.Callbacks.Where(c => c.Record.Format == AdFormat.Interstitial && c.Record.Callback == "shown"))
        {
            Assert.Contains(boot.LevelLoads, l => l.Frame == frame || l.Frame == frame + 1);
        }
        // The close has let the game go on.
        Assert.False(boot.Engine.Application.IsPaused);
        AssertPlayedWell(boot);
    }

    private static int Shown(GameBoot boot) => boot.Count(AdFormat.Interstitial, "shown") + boot.Count(AdFormat.Rewarded, "shown");

    private static int Closed(GameBoot boot) => boot.Count(AdFormat.Interstitial, "closed") + boot.Count(AdFormat.Rewarded, "closed");

    private void AssertPlayedWell(GameBoot boot)
    {
        string Ads(AdFormat f) => $"{f}: show {boot.Count(f, "show")}, shown {boot.Count(f, "shown")}, completed {boot.Count(f, "completed")}, closed {boot.Count(f, "closed")}, show_failed {boot.Count(f, "show_failed")}, load_failed {boot.Count(f, "load_failed")}";
        _output.WriteLine($"{boot.LevelLoads.Count} level loads in {boot.Engine.Time.UnscaledTime:0} s (the first at {boot.LevelLoads[0].Time:0.000} s), wins {boot.Session.Wins}, losses {boot.Session.Losses}, stored level {boot.Level}, coins {boot.Coins}, exceptions {boot.Exceptions.Count}, broken rules {boot.Failures.Count}");
        _output.WriteLine(Ads(AdFormat.Interstitial) + "; " + Ads(AdFormat.Rewarded));
        Assert.Empty(boot.Exceptions);
        Assert.Empty(boot.Failures);
        Assert.True(boot.Session.Wins > 0, "The bot never won a level.");
    }

    private void AssertSeconds(double[] expected, double[] actual, string what)
    {
        _output.WriteLine($"{what}: {string.Join(", ", actual.Select(a => a.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)))} s");
        Assert.True(actual.Length == expected.Length, $"{what}: {actual.Length} waits, expected {expected.Length}: {string.Join(", ", actual.Select(a => a.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)))}.");
        for (int i = 0; i < expected.Length; i++)
        {
            // A wait ends on the first frame at or after its time.
            Assert.True(actual[i] >= expected[i] - 1e-6 && actual[i] < expected[i] + (2 * GameBoot.Dt),
                $"{what}: wait {i + 1} took {actual[i]:0.###} s, expected {expected[i]} s; all: {string.Join(", ", actual.Select(a => a.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)))}.");
        }
    }
}
