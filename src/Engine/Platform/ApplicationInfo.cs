using System.Runtime.InteropServices;

namespace Swarmline.Engine.Platform;

/// <summary>What the game may ask about the app and the device; the host sets the real values at start-up.</summary>
public sealed class ApplicationInfo
{
    private string _identifier = "com.swarmline.game";
    private string _version = "1.0";
    private string _deviceModel = $"Desktop {RuntimeInformation.OSArchitecture}";
    private string _platform = DefaultPlatform();

    /// <summary>The app's package identifier, as the stores and the ads backend know it.</summary>
    /// <exception cref="ArgumentException">Set to an empty text.</exception>
    public string Identifier
    {
        get => _identifier;
        set => _identifier = NotEmpty(value);
    }

    /// <summary>The app's version text; "1.0" unless the host sets it.</summary>
    /// <exception cref="ArgumentException">Set to an empty text.</exception>
    public string Version
    {
        get => _version;
        set => _version = NotEmpty(value);
    }

    /// <summary>The device's model; the desktop default names no machine, only the processor family.</summary>
    /// <exception cref="ArgumentException">Set to an empty text.</exception>
    public string DeviceModel
    {
        get => _deviceModel;
        set => _deviceModel = NotEmpty(value);
    }

    /// <summary>"Linux", "Windows", "macOS", or what the host sets (a phone build names its own system).</summary>
    /// <exception cref="ArgumentException">Set to an empty text.</exception>
    public string Platform
    {
        get => _platform;
        set => _platform = NotEmpty(value);
    }

    private static string NotEmpty(string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(value);
        return value;
    }

    private static string DefaultPlatform() =>
        OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "macOS"
        : OperatingSystem.IsLinux() ? "Linux"
        : RuntimeInformation.OSDescription;
}
