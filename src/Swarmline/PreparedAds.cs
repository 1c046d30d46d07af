using _Scripts;
using Swarmline.Game.Hosting;

namespace Swarmline;

/// <summary>What the ads layer starts from: its files, the addresses to use, and the embedded backend when this run started one.</summary>
/// <param name="Files">The fallback policy and the SDK's configuration.</param>
/// <param name="Endpoints">The backend, public-IP and geo addresses, checked.</param>
/// <param name="Backend">The embedded backend; null when the settings ask for another or none, or it did not start.</param>
/// <param name="BackendFailure">Why the embedded backend did not start, when it did not.</param>
/// <param name="SettingsRepair">What was wrong with a damaged settings file that was replaced by the defaults, for the log.</param>
/// <param name="AdvertisingId">The data folder's advertising identifier, read on the preparation's worker; null when the ads layer reads it itself.</param>
internal sealed record PreparedAds(AdsLayerFiles Files, AdsEndpoints Endpoints, EmbeddedBackend? Backend, string? BackendFailure, string? SettingsRepair = null, string? AdvertisingId = null);
