/*
 * Checks that the autoplay bot closes a full-screen advert of the simulated mediation SDK, and
 * keeps its hands off when the SDK closes adverts itself. The SDK runs on a manual clock and the
 * bot on engine frames, and Run moves both forward together. Delivered callbacks are recorded, so
 * the test can count how often the advert was closed.
 */
using Swarmline.Engine;
using Swarmline.Game.Content;
using Swarmline.Mediation;
using Swarmline.MediationSdk;
using Swarmline.MediationSdk.Settings;

namespace Swarmline.Game.Tests.Monetization;

public sealed class AutoplayCloseAdvertTests : IDisposable
{
    private const float Step = 0.1f;

    private readonly EngineContext _engine = new();
    private readonly ManualSdkScheduler _clock = new();
    private readonly List<SdkCallbackRecord> _callbacks = new();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_bot_Should_press_CLOSE_on_real_time_once_the_countdown_allows_unless_the_SDK_closes_adverts_itself(bool sdkCloses, int pressed)
    {
        var runtime = new MediationRuntime(Settings(), _clock, _engine.Dispatcher, sdkCloses, _engine.Log.Exception);
        runtime.CallbackDelivered += _callbacks.Add;
        AdvertOverlay overlay = new GameObject(_engine, "Advert overlay").AddComponent<AdvertOverlay>();
        overlay.Runtime = runtime;
        AutoplayBot bot = new GameObject(_engine, "Bot").AddComponent<AutoplayBot>();
        IMediationManager manager = AdMediation.BuildManager().WithManagerId(AdMediation.ManagerIds[0]).WithCompletionListener(_ => { }).Build();
        Run(2);
        Assert.True(manager.IsInterstitialReady());

        manager.ShowInterstitial();
        // As in the game: game time stands still while a full-screen advert shows.
        _engine.Time.TimeScale = 0f;
        Run(4);
        // After 4 s the advert still shows and nothing has been pressed; the 2 s that follow must
        // see it closed in both cases.
        Assert.NotNull(overlay.Showing);
        Assert.Equal(0, bot.AdvertsClosed);

        Run(2);

        Assert.Null(overlay.Showing);
        Assert.Equal(1, _callbacks.Count(c => c.Format == AdFormat.Interstitial && c.Callback == "closed"));
        Assert.Equal(pressed, bot.AdvertsClosed);
        // The bot must also let go of its press, or the input would stay held after the advert is
        // gone.
        Assert.False(_engine.Input.Held);
    }

    private void Run(double seconds)
    {
        // Rounding matters: 0.1f is slightly more than 0.1, so 2 / Step is just under 20 and a
        // bare cast would run 19 frames.
        for (int i = 0; i < (int)Math.Round(seconds / Step); i++)
        {
            // The SDK clock moves first, so what it hands to the engine's dispatcher can be
            // delivered in the same step.
            _clock.Advance(Step);
            _engine.Step(Step);
        }
    }

    // The shipped SDK settings, with a sure and quick interstitial and no banner.
    private static MediationSettings Settings()
    {
        MediationSettings s = SimulatedMediationHost.LoadSettings(Path.GetFullPath(Path.Combine(ShippedLevels.Directory, "..", "..")));
        s.StartDelaySeconds = 0;
        s.LoadLatencySeconds = new ValueRange(1, 1);
        s.FillRate = new FormatValues(1, 1, 1);
        s.Formats.Banner = false;
        return s;
    }
}
