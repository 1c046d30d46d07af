/*
 * Builds the adapter's creator on an SDK harness's engine context, so a test can create the
 * adapter, advance time and read the log. The sink is attached before the creator exists, and
 * disposing this disposes the SDK harness with it.
 */
using CasWrapper;
using PebblewickGames.Ads.Common;
using Swarmline.Engine.Logging;
using Swarmline.Mediation.Tests.Sdk;
using Swarmline.MediationSdk.Settings;

namespace Swarmline.Mediation.Tests.Adapter;

/// <summary>The SDK harness with the adapter's creator and a log the test can read.</summary>
internal sealed class AdapterHarness : IDisposable
{
    public AdapterHarness(Action<MediationSettings>? change = null, bool autoClose = true)
    {
        Sdk = new SdkHarness(SdkHarness.Settings(change), autoClose);
        Sdk.Context.Log.AddSink(Log);
        Creator = new AdapterCreator(Sdk.Context, new EngineRoutineRunner(Sdk.Context));
    }

    public SdkHarness Sdk { get; }

    public MemoryLogSink Log { get; } = new();

    public AdapterCreator Creator { get; }

    public CasSdkAds Create() => new(Creator);

    public void Run(double seconds) => Sdk.Run(seconds);

    public void Dispose() => Sdk.Dispose();
}
