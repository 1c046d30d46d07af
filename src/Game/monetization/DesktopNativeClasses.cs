using System.Runtime.InteropServices;
using Swarmline.Engine.Files;
using Swarmline.Engine.Platform;

namespace _Scripts;

/// <summary>
/// Desktop stand-ins for the two phone classes of the revenue report: an advertising identifier made
/// once per install and kept in the data folder, and a device name made of the OS and the architecture
/// only (never the host or the user name).
/// </summary>
public static class DesktopNativeClasses
{
    /// <summary>File in the data folder that holds the advertising identifier.</summary>
    public const string AdvertisingIdFile = "advertising-id";

    // A stored identifier is 36 characters; anything much longer is not one.
    private const long MaxIdFileBytes = 1024;

    /// <summary>
    /// Registers both classes on the bridge. A stored identifier that cannot be read as one (any content,
    /// size or file type) is replaced by a fresh one, as a reset would.
    /// </summary>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    /// <exception cref="IOException">The identifier cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The data folder may not be written.</exception>
    /// <param name="bridge">The bridge to register on.</param>
    /// <param name="dataDirectory">The folder that keeps the identifier.</param>
    /// <param name="resetAdvertisingId">Replace the stored identifier with a new one.</param>
    /// <param name="limitAdTracking">What the platform answers when asked whether the user limited ad tracking.</param>
    public static void Register(NativeBridge bridge, string dataDirectory, bool resetAdvertisingId, bool limitAdTracking = false)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        ArgumentNullException.ThrowIfNull(dataDirectory);
        RegisterWith(bridge, LoadOrCreateAdvertisingId(dataDirectory, resetAdvertisingId), limitAdTracking);
    }

    /// <summary>Registers both classes with an identifier read beforehand by <see cref="LoadOrCreateAdvertisingId"/>, which needs no engine.</summary>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public static void RegisterWith(NativeBridge bridge, string id, bool limitAdTracking = false)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        ArgumentNullException.ThrowIfNull(id);
        NativeObject info = new NativeObject("com.google.android.gms.ads.identifier.AdvertisingIdClient$Info")
            .Method("getId", _ => id)
            .Method("isLimitAdTrackingEnabled", _ => limitAdTracking);
        bridge.Register(new NativeClass(NativeClassNames.AdvertisingIdClient)
            .StaticMethod("getAdvertisingIdInfo", args => args is [NativeObject] ? info
                : throw new ArgumentException("getAdvertisingIdInfo takes the current activity.")));
        string device = DeviceName();
        bridge.Register(new NativeClass(NativeClassNames.RevenueInfo).StaticMethod("GetDeviceName", _ => device));
    }

    /// <summary>The OS family, its version and the process architecture, e.g. "Linux 6.8.0 X64".</summary>
    public static string DeviceName()
    {
        string os = OperatingSystem.IsWindows() ? "Windows"
            : OperatingSystem.IsMacOS() ? "macOS"
            : OperatingSystem.IsLinux() ? "Linux"
            : "Unknown OS";
        Version v = Environment.OSVersion.Version;
        return $"{os} {v.Major}.{v.Minor}.{Math.Max(0, v.Build)} {RuntimeInformation.OSArchitecture}";
    }

    /// <summary>
    /// The identifier stored in <paramref name="dataDirectory"/>, or a fresh one written there when there
    /// is none, it cannot be read as one, or <paramref name="reset"/> asks for it. Touches no engine.
    /// </summary>
    /// <exception cref="IOException">The identifier cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The data folder may not be written.</exception>
    public static string LoadOrCreateAdvertisingId(string dataDirectory, bool reset)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        string path = Path.Combine(dataDirectory, AdvertisingIdFile);
        if (!reset && Stored(path) is { } stored)
        {
            return stored;
        }
        string id = Guid.NewGuid().ToString("D");
        AtomicFile.WriteAllText(path, id);
        return id;
    }

    private static string? Stored(string path)
    {
        try
        {
            return Guid.TryParse(GuardedFile.ReadAllText(path, MaxIdFileBytes).Trim(), out Guid stored) ? stored.ToString("D") : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Missing, refused (a pipe, a device, a huge file) or unreadable: a fresh identifier stands in.
            return null;
        }
    }
}
