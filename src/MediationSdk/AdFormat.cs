namespace Swarmline.MediationSdk;

public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
    Native,
    None,
    AppOpen,
}
