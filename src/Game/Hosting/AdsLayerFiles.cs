using _Scripts;
using Swarmline.Mediation;
using Swarmline.MediationSdk.Settings;

namespace Swarmline.Game.Hosting;

/// <summary>What the ads layer reads before it starts: the fallback ads policy and the simulated SDK's configuration.</summary>
public sealed record AdsLayerFiles
{
    internal AdsLayerFiles(DefaultAdsServerConfig fallback, MediationSettings sdk)
    {
        Fallback = fallback;
        Sdk = sdk;
    }

    internal DefaultAdsServerConfig Fallback { get; }

    internal MediationSettings Sdk { get; }

    /// <summary>Reads both from the assets beside the executable (the SDK's may be replaced through its settings variable). Touches no engine, so it may run on a worker thread.</summary>
    /// <exception cref="AdsSetupException">A file is missing or not valid.</exception>
    public static AdsLayerFiles Load()
    {
        try
        {
            return new AdsLayerFiles(
                DefaultAdsServerConfig.Load(Path.Combine(AppContext.BaseDirectory, "assets", DefaultAdsServerConfig.AssetPath)),
                SimulatedMediationHost.LoadSettings());
        }
        catch (Exception e) when (AdsSetupException.IsFileProblem(e))
        {
            throw new AdsSetupException(e.Message, e);
        }
    }
}
