namespace PebblewickGames.Environment.Ads;

/// <summary>The start-up object of a mediation back-end.</summary>
public interface IMediationNetworkInitializer
{
    /// <summary>Raised once the back-end has started.</summary>
    event Action? OnMediationInitialized;

    bool IsInitialized { get; }

    void Initialize();
}
