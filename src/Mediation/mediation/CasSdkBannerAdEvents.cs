using PebblewickGames.Ads;
using Swarmline.MediationSdk;

namespace CasWrapper;

/// <summary>
/// The SDK's banner-view callbacks as framework events. Every impression, refreshes included, is both a
/// paid impression and a finished show.
/// </summary>
public sealed class CasSdkBannerAdEvents : IAdUnitEvents
{
    /// <exception cref="ArgumentNullException"><paramref name="mediationManager"/> is null.</exception>
    public CasSdkBannerAdEvents(IMediationManager mediationManager)
    {
        ArgumentNullException.ThrowIfNull(mediationManager);
        mediationManager.GetBannerView(BannerSize.Standard).OnClicked += OnOnClicked;
        mediationManager.GetBannerView(BannerSize.Standard).OnLoaded += OnOnLoaded;
        mediationManager.GetBannerView(BannerSize.Standard).OnImpression += OnOnImpression;
        mediationManager.GetBannerView(BannerSize.Standard).OnFailed += OnOnFailed;
    }

    public event Action<string?, IAdInfo?>? OnAdRevenuePaid;

    public event Action<string?, IAdInfo?>? OnAdLoaded;

    public event Action<string?, IAdErrorInfo?>? OnAdLoadFailed;

    public event Action<string?, IAdInfo?>? OnAdFinished;

    public event Action<string?, IAdInfo?>? OnAdClicked;

    // A banner is never hidden and never fails to display; the two events exist for the interface.
    public event Action<string?, IAdInfo?>? OnAdHidden
    {
        add { }
        remove { }
    }

    public event Action<string?, IAdErrorInfo?, IAdInfo?>? OnAdDisplayFailed
    {
        add { }
        remove { }
    }

    private void OnOnClicked(BannerView view) => OnAdClicked?.Invoke(null, null);

    private void OnOnLoaded(BannerView view) => OnAdLoaded?.Invoke(null, null);

    private void OnOnImpression(BannerView view, ImpressionData data)
    {
        OnAdRevenuePaid?.Invoke(null, new AdInfo(data));
        OnAdFinished?.Invoke(null, new AdInfo(data));
    }

    private void OnOnFailed(BannerView view, AdError error) => OnAdLoadFailed?.Invoke(null, new AdErrorInfo(error));
}
