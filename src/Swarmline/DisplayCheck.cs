using System.Globalization;
using System.Net;
using System.Net.Sockets;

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
    private static bool CanConnect(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return false;
        }
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.', StringComparison.Ordinal);
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number > 59535)
        {
            return false;
        }
        if (host.Length == 0 || host == "unix")
        {
            string path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
            return TryConnect(new UnixDomainSocketEndPoint(path), ProtocolType.Unspecified)
                || TryConnect(new UnixDomainSocketEndPoint("\0" + path), ProtocolType.Unspecified);
        }
        try
        {
            foreach (IPAddress address in Dns.GetHostAddresses(host))
            {
                if (TryConnect(new IPEndPoint(address, 6000 + number), ProtocolType.Tcp))
                {
                    return true;
                }
            }
        }
        catch (SocketException)
        {
            // An unknown host is no display.
        }
        return false;
    }

    private static bool TryConnect(EndPoint endPoint, ProtocolType protocol)
    {
        using var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, protocol);
        try
        {
            return socket.ConnectAsync(endPoint).Wait(TimeSpan.FromSeconds(2)) && socket.Connected;
        }
        catch (AggregateException e) when (e.InnerException is SocketException)
        {
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
