using Swarmline.MediationSdk;

namespace CasWrapper;

/// <summary>
/// The SDK's banner-view callbacks as framework events. Every impression, refreshes included, is both a
/// paid impression and a finished show; a banner is never hidden and never fails to display.
/// </summary>
public sealed class CasSdkBannerAdEvents : MediationAdEvents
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

    private void OnOnClicked(BannerView view) => RaiseClicked();

    private void OnOnLoaded(BannerView view) => RaiseLoaded();

    private void OnOnImpression(BannerView view, ImpressionData data)
    {
        RaiseRevenuePaid(data);
        RaiseFinished(data);
    }

    private void OnOnFailed(BannerView view, AdError error) => RaiseLoadFailed(error);
}
