using Swarmline.Engine.Desktop.Input;

namespace Swarmline;

/// <summary>
/// Whether a window can be opened, asked before the native window library, which takes the process
/// down when it finds no display. On Linux that library speaks X11 only (under Wayland, through
/// XWayland), so the check is that the X server DISPLAY names accepts a connection.
/// </summary>
internal static class DisplayCheck
{
    public const string UseHeadless = "Use --headless to run without one.";

    /// <summary>Null when a display may be there, else why there is none.</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display to open the window on (DISPLAY is not set). " + UseHeadless;
        }
        return CanConnect(display) ? null : $"cannot connect to the display '{display}'. " + UseHeadless;
    }

    // A plain socket connection to the X server, without Xlib: loading Xlib here, before the window
    // library sets it up, is not safe to leave behind.
    private static bool CanConnect(string display) =>
        XDisplayAddress.Parse(display) is { } address && address.CanConnect(TimeSpan.FromSeconds(2));
}
