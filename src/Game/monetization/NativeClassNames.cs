namespace _Scripts;

/// <summary>The phone's Java classes the revenue reporter calls through the native bridge.</summary>
public static class NativeClassNames
{
    public const string AdvertisingIdClient = "com.google.android.gms.ads.identifier.AdvertisingIdClient";

    public const string RevenueInfo = "com.brightmoor.revenuemodelue.RevenueInfo";
}
