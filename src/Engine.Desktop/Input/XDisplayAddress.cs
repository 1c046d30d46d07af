using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Swarmline.Engine.Desktop.Input;

/// <summary>
/// Where an X display named by DISPLAY ("[host]:N[.S]") listens, and the MIT cookie for it from
/// the Xauthority file, so a client of our own can connect without Xlib.
/// </summary>
public sealed record XDisplayAddress(string Host, int Display, int Screen)
{
    private const string CookieName = "MIT-MAGIC-COOKIE-1";
    private const ushort FamilyInternet = 0;
    private const ushort FamilyLocal = 256;
    private const ushort FamilyWild = 65535;

    /// <summary>The host part before the colon: empty or "unix" for this machine's socket.</summary>
    public string Host { get; init; } = Host;

    /// <summary>The display number N.</summary>
    public int Display { get; init; } = Display;

    /// <summary>The screen S, 0 when not named.</summary>
    public int Screen { get; init; } = Screen;

    /// <summary>True for a local Unix socket ("", "unix" or a socket path as host).</summary>
    public bool IsLocal => Host.Length == 0 || Host == "unix" || Host.StartsWith('/');

    /// <summary>Reads a DISPLAY value; null when it is not of the form "[host]:N[.S]".</summary>
    public static XDisplayAddress? Parse(string? display)
    {
        if (string.IsNullOrWhiteSpace(display))
        {
            return null;
        }
        int colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return null;
        }
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.', StringComparison.Ordinal);
        string number = dot < 0 ? rest : rest[..dot];
        int screen = 0;
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            || (dot >= 0 && !int.TryParse(rest[(dot + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out screen))
            || n > 65535 - 6000)
        {
            return null;
        }
        return new XDisplayAddress(host, n, screen);
    }

    /// <summary>
    /// Opens a stream socket to the display: /tmp/.X11-unix/XN (or its abstract twin), or TCP port
    /// 6000 + N on a named host; each attempt waits at most <paramref name="timeout"/>.
    /// </summary>
    /// <exception cref="SocketException">Nothing listens there.</exception>
    public Socket Connect(TimeSpan timeout)
    {
        if (IsLocal)
        {
            string path = Host.StartsWith('/') ? Host : "/tmp/.X11-unix/X" + Display.ToString(CultureInfo.InvariantCulture);
            return TryConnect(new UnixDomainSocketEndPoint(path), ProtocolType.Unspecified, timeout)
                ?? (OperatingSystem.IsLinux() ? TryConnect(new UnixDomainSocketEndPoint("\0" + path), ProtocolType.Unspecified, timeout) : null)
                ?? throw new SocketException((int)SocketError.ConnectionRefused);
        }
        foreach (IPAddress address in Dns.GetHostAddresses(Host))
        {
            if (TryConnect(new IPEndPoint(address, 6000 + Display), ProtocolType.Tcp, timeout) is { } tcp)
            {
                tcp.NoDelay = true;
                return tcp;
            }
        }
        throw new SocketException((int)SocketError.ConnectionRefused);
    }

    /// <summary>Whether the display accepts a connection (closed again at once); false for an unknown host too.</summary>
    public bool CanConnect(TimeSpan timeout)
    {
        try
        {
            using Socket socket = Connect(timeout);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// The cookie for this display from <paramref name="xauthority"/> (the file's bytes): the entry
    /// for this machine or any machine with this display number; null when there is none.
    /// </summary>
    public byte[]? FindCookie(ReadOnlySpan<byte> xauthority, string hostName)
    {
        ArgumentNullException.ThrowIfNull(hostName);
        string display = Display.ToString(CultureInfo.InvariantCulture);
        byte[]? fallback = null;
        int at = 0;
        while (at < xauthority.Length)
        {
            if (!TryReadShort(xauthority, ref at, out ushort family)
                || !TryReadField(xauthority, ref at, out ReadOnlySpan<byte> address)
                || !TryReadField(xauthority, ref at, out ReadOnlySpan<byte> number)
                || !TryReadField(xauthority, ref at, out ReadOnlySpan<byte> name)
                || !TryReadField(xauthority, ref at, out ReadOnlySpan<byte> data))
            {
                break;
            }
            if (!Encoding.ASCII.GetString(name).Equals(CookieName, StringComparison.Ordinal))
            {
                continue;
            }
            string entryNumber = Encoding.ASCII.GetString(number);
            if (entryNumber.Length > 0 && entryNumber != display)
            {
                continue;
            }
            bool thisMachine = family == FamilyWild
                || (family == FamilyLocal && Encoding.ASCII.GetString(address).Equals(hostName, StringComparison.OrdinalIgnoreCase));
            if (thisMachine && (IsLocal || family == FamilyWild))
            {
                return data.ToArray();
            }
            if (family is FamilyLocal or FamilyInternet)
            {
                fallback ??= data.ToArray();
            }
        }
        return fallback;
    }

    /// <summary>The Xauthority file: XAUTHORITY, else ~/.Xauthority.</summary>
    public static string AuthorityPath()
    {
        string? path = Environment.GetEnvironmentVariable("XAUTHORITY");
        return string.IsNullOrEmpty(path)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".Xauthority")
            : path;
    }

    private static Socket? TryConnect(EndPoint endPoint, ProtocolType protocol, TimeSpan timeout)
    {
        var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, protocol);
        try
        {
            if (socket.ConnectAsync(endPoint).Wait(timeout) && socket.Connected)
            {
                return socket;
            }
        }
        catch (AggregateException e) when (e.InnerException is SocketException)
        {
            // Refused or unreachable: the next address, or none.
        }
        socket.Dispose();
        return null;
    }

    private static bool TryReadShort(ReadOnlySpan<byte> bytes, ref int at, out ushort value)
    {
        if (at + 2 > bytes.Length)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadUInt16BigEndian(bytes[at..]);
        at += 2;
        return true;
    }

    private static bool TryReadField(ReadOnlySpan<byte> bytes, ref int at, out ReadOnlySpan<byte> field)
    {
        field = default;
        if (!TryReadShort(bytes, ref at, out ushort length) || at + length > bytes.Length)
        {
            return false;
        }
        field = bytes.Slice(at, length);
        at += length;
        return true;
    }
}
