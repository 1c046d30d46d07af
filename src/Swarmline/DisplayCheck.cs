using System.Runtime.InteropServices;

namespace Swarmline;

/// <summary>
/// Whether a window can be opened, asked before the native window library, which takes the process
/// down when it finds no display. On Linux that library speaks X11 only (under Wayland, through
/// XWayland), so the check is that the display DISPLAY names accepts a connection.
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

    private static bool CanConnect(string display)
    {
        // Without the X11 client library the window library cannot connect either.
        if (!NativeLibrary.TryLoad("libX11.so.6", typeof(DisplayCheck).Assembly, DllImportSearchPath.SafeDirectories, out IntPtr library))
        {
            return false;
        }
        IntPtr name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out IntPtr open) || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out IntPtr close))
            {
                return false;
            }
            IntPtr connection = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(open)(name);
            if (connection == IntPtr.Zero)
            {
                return false;
            }
            _ = Marshal.GetDelegateForFunctionPointer<CloseDisplay>(close)(connection);
            return true;
        }
        finally
        {
            // The library stays loaded: the window library loads it next, and unloading it between the two is not safe.
            Marshal.FreeCoTaskMem(name);
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr OpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int CloseDisplay(IntPtr display);
}
