/*
 * Checks the start of the app through the boot harness: the SDK starts, reports an error or stays
 * silent, and a level must load in each case. With a started SDK the installer binds its services
 * in a container and creates a view that outlives level loads; otherwise the game goes on without
 * adverts. Further tests cover a damaged outbox file and the clean-up when the app ends.
 */
using System.Reflection;
using _Scripts;
using Autofac;
using Pebblewick.Modules.CoreModule;
using PebblewickGames.Ads;
using PebblewickGames.Environment.Ads;
using Swarmline.Engine;
using Swarmline.Engine.Logging;
using AdsService = DefaultNamespace.AdsService;
using RevenueDeliveryService = DefaultNamespace.RevenueDeliveryService;
using RevenueOutbox = DefaultNamespace.RevenueOutbox;

namespace Swarmline.Game.Tests.Monetization;

public sealed class BootTests
{
    [Fact]
    public void A_started_SDK_Should_bind_the_ads_services_and_load_the_stored_level()
    {
        using var h = new BootHarness(s => s.StartDelaySeconds = 0.5);
        // The level is stored before the first frame, so the installer finds it when it hands
        // over; Level_2 can then be told apart from the Level_1 that the other tests reach.
        h.Engine.Store.SetInt(SaveController.LevelKey, 2);
        // One 0.05 s frame builds the Boot scene but is well short of the 0.5 s SDK start, so the
        // container already exists while the ads are not ready.
        h.Engine.Step(0.05f);
        AdsInstaller installer = Assert.IsType<AdsInstaller>(h.Installer);
        Assert.Equal("Boot", h.Scene);
        Assert.False(installer.AdsReady);
        Assert.NotNull(installer.Container!.Resolve<CoroutineRunner>());

        Assert.True(h.StepUntil(() => h.Scene == "Level_2"));
        ILifetimeScope scope = installer.Container!;
        IAdsService service = scope.Resolve<IAdsService>();
        Assert.Same(service, installer.adsService);
        Assert.Equal(3, service.AdUnits.Count);
        Assert.False(scope.Resolve<SkipAdsCondition>()());
        Assert.Same(scope.Resolve<AdsService>(), scope.Resolve<AdsService>());
        Assert.Same(scope.Resolve<ICoroutineRunner>(), scope.Resolve<CoroutineRunner>());
        Assert.NotNull(scope.Resolve<AdAnalyticsReporter>());
        // The one delivery in the container is the one the reporter started.
        Assert.True(scope.Resolve<RevenueDeliveryService>().IsStarted);

        // The view outlives the level load and its buttons follow the policy.
        ADsView view = Assert.IsType<ADsView>(h.Engine.FindObjectOfType<ADsView>());
        h.Engine.Scenes.LoadScene("Level_1");
        Assert.True(h.StepUntil(() => h.Scene == "Level_1"));
        Assert.True(view.IsAlive());
        AdsService policy = scope.Resolve<AdsService>();
        // The harness configures no start delay, but the adverts still have to load in the
        // simulated SDK, so the test waits for both offers before it looks at the buttons.
        Assert.True(h.StepUntil(() => policy.InterAvailable && policy.RewardAvailable));
        Assert.True(view.InterButton!.GameObject.ActiveSelf);
        Assert.True(view.RewardButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_outbox_file_holding_a_lone_surrogate_Should_be_moved_aside_and_the_level_loaded()
    {
        string data = Path.Combine(Path.GetTempPath(), "swarmline-monetization-tests", Guid.NewGuid().ToString("N"));
        string outbox = Path.Combine(data, RevenueOutbox.FolderName);
        Directory.CreateDirectory(outbox);
        // The file is well-formed as JSON, but the escape stands for half of a surrogate pair,
        // which is not valid text on its own.
        File.WriteAllText(Path.Combine(outbox, "0123abcd.json"), "[[\"idfa\",\"\\ud800\"]]");
        try
        {
            // A closed port: the backend is down, so the outbox is read at start.
            var endpoints = new AdsEndpoints { BackendBaseAddress = "http://127.0.0.1:9/", DataDirectory = data };
            // The inner block ends the app before the folder is listed, so the outbox is no longer
            // in use when it is checked and deleted.
            using (var h = new BootHarness(s => s.StartDelaySeconds = 0.5, endpoints))
            {
                Assert.True(h.StepUntil(() => h.Scene == "Level_1"));
                Assert.Contains(h.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("The outbox file '0123abcd.json' could not be read", StringComparison.Ordinal));
            }
            // The renamed file is the only one left, so the damaged data was neither deleted nor
            // kept under a name that would be read again.
            Assert.Equal(["0123abcd" + RevenueOutbox.DamagedExtension], Directory.GetFiles(outbox).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void An_SDK_start_error_Should_load_the_level_without_the_ads_services()
    {
        using var h = new BootHarness(s =>
        {
            s.StartDelaySeconds = 0.5;
            s.StartError = "no network";
        });
        // 100 frames are 5 s, half the start timeout, so the level can only have loaded because
        // the error was reported and not because the wait ran out.
        Assert.True(h.StepUntil(() => h.Scene == "Level_1", maxFrames: 100));
        AdsInstaller installer = Assert.IsType<AdsInstaller>(h.Installer);
        Assert.True(installer.StartedWithoutAds);
        Assert.False(installer.AdsReady);
        Assert.Null(h.Engine.FindObjectOfType<ADsView>());
        Assert.Contains(h.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Playing without adverts: the mediation SDK reported a start-up error", StringComparison.Ordinal));
    }

    [Fact]
    public void An_SDK_that_never_reports_Should_be_given_up_after_ten_seconds_and_not_awaited_later()
    {
        // The SDK would start at 15 s, after the installer has given up at 10 s, which creates the
        // late start that must be ignored.
        using var h = new BootHarness(s => s.StartDelaySeconds = 15);
        Assert.True(h.StepUntil(() => h.Scene == "Level_1", maxFrames: 400));
        double gaveUpAt = h.Engine.Time.UnscaledTime;
        Assert.InRange(gaveUpAt, AdsInstaller.StartTimeout, AdsInstaller.StartTimeout + 0.2);
        Assert.Contains(h.Log.Lines, l => l.Text == "Playing without adverts: the mediation SDK did not report its start within 10 s.");
        // Steps on past the SDK's own start at 15 s; a view or a ready flag found afterwards would
        // mean that the late start was still acted on.
        h.StepUntil(() => h.Engine.Time.UnscaledTime > 17, maxFrames: 400);
        Assert.Null(h.Engine.FindObjectOfType<ADsView>());
        Assert.False(Assert.IsType<AdsInstaller>(h.Installer).AdsReady);
    }

    [Fact]
    public void Ending_the_app_Should_dispose_the_policy()
    {
        // Not a using declaration, because the check comes after Dispose. The finally block still
        // ends the app when an assertion fails.
        var h = new BootHarness(s => s.StartDelaySeconds = 0);
        AdsService? policy = null;
        FakeProbe? probe = null;
        try
        {
            Assert.True(h.StepUntil(() => h.Scene == "Level_1"));
            policy = h.Installer!.Container!.Resolve<AdsService>();
            Assert.True(h.StepUntil(() => policy.Config is not null));
            // The probe keeps its own reference to the ads service, so the handlers can be counted
            // after the container is gone. They are counted beforehand too, so that the final zero
            // proves a removal.
            probe = new FakeProbe(h.Installer.Container!.Resolve<IAdsService>());
            Assert.True(probe.LoadedHandlers > 0);
        }
        finally
        {
            h.Dispose();
        }
        Assert.Equal(0, probe!.LoadedHandlers);
    }

    /// <summary>Counts the handlers of the interstitial unit's loaded event through the framework unit's event source.</summary>
    private sealed class FakeProbe(IAdsService service)
    {
        public int LoadedHandlers => Handlers(service.AdUnits[0]!, "Loaded");

        private static int Handlers(object unit, string name)
        {
            // Reflection does not return the private fields of base types, so each type up the
            // chain is asked in turn for the field behind the event.
            for (Type? t = unit.GetType(); t is not null; t = t.BaseType)
            {
                FieldInfo? field = t.GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
                if (field is not null)
                {
                    // An event with no subscribers holds null, which counts as zero.
                    return (field.GetValue(unit) as Delegate)?.GetInvocationList().Length ?? 0;
                }
            }
            // Throwing keeps a renamed event from being read as zero handlers, which would let the
            // test pass without checking anything.
            throw new InvalidOperationException("No event field " + name);
        }
    }
}
