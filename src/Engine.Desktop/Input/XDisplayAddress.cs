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
internal sealed record XDisplayAddress(string Host, int Display, int Screen)
{
    private const string CookieName = "MIT-MAGIC-COOKIE-1";
    private const ushort FamilyInternet = 0;
    private const ushort FamilyLocal = 256;
    private const ushort FamilyWild = 65535;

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

    /// <summary>Opens a stream socket to the display: /tmp/.X11-unix/XN, or TCP port 6000 + N on a named host.</summary>
    /// <exception cref="SocketException">Nothing listens there.</exception>
    public Socket Connect()
    {
        if (IsLocal)
        {
            string path = Host.StartsWith('/') ? Host : "/tmp/.X11-unix/X" + Display.ToString(CultureInfo.InvariantCulture);
            var unix = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                unix.Connect(new UnixDomainSocketEndPoint(path));
                return unix;
            }
            catch
            {
                unix.Dispose();
                throw;
            }
        }
        var tcp = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            tcp.Connect(new DnsEndPoint(Host, 6000 + Display));
            return tcp;
        }
        catch
        {
            tcp.Dispose();
            throw;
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
