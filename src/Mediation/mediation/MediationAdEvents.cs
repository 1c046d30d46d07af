using PebblewickGames.Ads;
using Swarmline.MediationSdk;

namespace CasWrapper;

/// <summary>
/// The framework's seven unit events, raised from the SDK's callbacks of one format. Identifiers are null
/// except for display failures, and an event without subscribers is not raised, so its arguments (and
/// the error log line an <see cref="AdErrorInfo"/> writes) are never made for nobody.
/// </summary>
public abstract class MediationAdEvents : IAdUnitEvents
{
    public event Action<string?, IAdInfo?>? OnAdRevenuePaid;

    public event Action<string?, IAdInfo?>? OnAdLoaded;

    public event Action<string?, IAdErrorInfo?>? OnAdLoadFailed;

    public event Action<string?, IAdInfo?>? OnAdFinished;

    public event Action<string?, IAdInfo?>? OnAdClicked;

    public event Action<string?, IAdInfo?>? OnAdHidden;

    public event Action<string?, IAdErrorInfo?, IAdInfo?>? OnAdDisplayFailed;

    protected void RaiseClicked() => OnAdClicked?.Invoke(null, null);

    protected void RaiseLoaded() => OnAdLoaded?.Invoke(null, null);

    protected void RaiseLoadFailed(AdError error) => OnAdLoadFailed?.Invoke(null, new AdErrorInfo(error));

    protected void RaiseRevenuePaid(ImpressionData data) => OnAdRevenuePaid?.Invoke(null, new AdInfo(data));

    /// <summary>A successful show; with <paramref name="data"/> it carries an advert of its own.</summary>
    protected void RaiseFinished(ImpressionData? data = null) => OnAdFinished?.Invoke(null, data is null ? null : new AdInfo(data));

    protected void RaiseHidden() => OnAdHidden?.Invoke(null, null);

    protected void RaiseDisplayFailed(string error) => OnAdDisplayFailed?.Invoke(error, null, null);
}
