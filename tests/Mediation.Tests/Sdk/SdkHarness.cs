/*
 * Drives a MediationRuntime in simulated time, so a test can cover many seconds of loading,
 * retrying and refreshing without waiting. A test builds settings with Settings, passes them to
 * the constructor, calls Start, moves time with Run and then inspects Delivered, directly or
 * through Count. The runtime is given both the hand-moved scheduler and the engine's dispatcher,
 * so both have to advance for work to progress.
 */
using Swarmline.Engine;
using Swarmline.MediationSdk;
using Swarmline.MediationSdk.Settings;

namespace Swarmline.Mediation.Tests.Sdk;

/// <summary>An engine, a hand-moved SDK clock and a runtime, stepped together.</summary>
internal sealed class SdkHarness : IDisposable
{
    public const float Step = 0.1f;

    public SdkHarness(MediationSettings settings, bool autoClose = true)
    {
        Context = new EngineContext();
        Scheduler = new ManualSdkScheduler();
        Runtime = new MediationRuntime(settings, Scheduler, Context.Dispatcher, autoClose, Context.Log.Exception);
        Runtime.CallbackDelivered += r => Delivered.Add(r);
    }

    public EngineContext Context { get; }

    public ManualSdkScheduler Scheduler { get; }

    public MediationRuntime Runtime { get; }

    public List<SdkCallbackRecord> Delivered { get; } = new();

    /// <summary>
    /// Equal ends, as in a latency of 1 to 1, leave no spread in the load time. The change runs
    /// last, so it can override any value set here.
    /// </summary>
    public static MediationSettings Settings(Action<MediationSettings>? change = null)
    {
        var s = new MediationSettings
        {
            StartDelaySeconds = 0,
            LoadLatencySeconds = new ValueRange(1, 1),
            FillRate = new FormatValues(1, 1, 1),
            RetryDelaySeconds = new ValueRange(2, 16),
            BannerRefreshSeconds = 30,
            ClosableAfterSeconds = new FormatValues(5, 15, 0),
            Networks = new List<NetworkSettings>
            {
                new() { Name = "Brightwater", Weight = 1, Cpm = new CpmRanges { Interstitial = new(4, 6), Rewarded = new(8, 12), Banner = new(0.4, 0.6) } },
            },
        };
        change?.Invoke(s);
        return s;
    }

    /// <summary>Moves the SDK clock and the engine together for <paramref name="seconds"/>.</summary>
    public void Run(double seconds)
    {
        // Rounding matters because 0.1f is slightly more than 0.1: one second divided by it gives
        // about 9.9999999, which a plain cast would cut to 9 frames instead of 10.
        int frames = (int)Math.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            Scheduler.Advance(Step);
            Context.Step(Step);
        }
    }

    public IMediationManager Start(Action<InitialConfiguration>? completion = null) =>
        AdMediation.BuildManager().WithManagerId(AdMediation.ManagerIds[0]).WithCompletionListener(completion ?? (_ => { })).Build();

    public int Count(AdFormat format, string callback) => Delivered.Count(r => r.Format == format && r.Callback == callback);

    public void Dispose() => Context.Dispose();
}
