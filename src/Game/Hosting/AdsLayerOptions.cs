using _Scripts;

namespace Swarmline.Game.Hosting;

/// <summary>How a run wants its ads layer: where the backend and the player's files are, and how adverts close.</summary>
public sealed record AdsLayerOptions
{
    /// <summary>The backend, public-IP and geo addresses; the data folder is set from <see cref="DataDirectory"/>.</summary>
    public required AdsEndpoints Endpoints { get; init; }

    /// <summary>The player's data folder: the advertising identifier and the unsent revenue records live there.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Make a new advertising identifier for this install.</summary>
    public bool ResetAdvertisingId { get; init; }

    /// <summary>
    /// The advertising identifier when it was read beforehand, off the engine's thread
    /// (<see cref="DesktopNativeClasses.LoadOrCreateAdvertisingId"/>); null to read it from the data
    /// folder as the layer starts, with <see cref="ResetAdvertisingId"/>.
    /// </summary>
    public string? AdvertisingId { get; init; }

    /// <summary>Full-screen adverts close by themselves once they may be closed: nobody is at a headless run.</summary>
    public bool AutoCloseAdverts { get; init; }

    /// <summary>Why the backend this run meant to start did not, if it did not: play goes on without it, with a warning.</summary>
    public string? BackendFailure { get; init; }
}
