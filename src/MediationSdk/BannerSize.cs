namespace Swarmline.MediationSdk;

public enum BannerSize
{
    /// <summary>320 x 50.</summary>
    Standard,

    /// <summary>300 x 250.</summary>
    MediumRectangle,
}
