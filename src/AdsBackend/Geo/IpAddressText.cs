using System.Net;
using System.Net.Sockets;

namespace Swarmline.AdsBackend.Geo;

/// <summary>Strict reading of an IP address text: dotted-quad IPv4 or IPv6, nothing else.</summary>
public static class IpAddressText
{
    /// <summary>Parses <paramref name="text"/>; IPv4-mapped IPv6 addresses come back as IPv4.</summary>
    public static bool TryParse(string? text, out IPAddress address)
    {
        address = IPAddress.None;
        if (string.IsNullOrEmpty(text) || text.Length > 64)
        {
            return false;
        }

        if (text.Contains(':'))
        {
            if (!IPAddress.TryParse(text, out IPAddress? v6) || v6.AddressFamily != AddressFamily.InterNetworkV6)
            {
                return false;
            }

            address = v6.IsIPv4MappedToIPv6 ? v6.MapToIPv4() : v6;
            return true;
        }

        // The runtime also accepts short forms such as "1.2" or "0x7f.1"; an address answer never looks like that.
        if (!IsDottedQuad(text) || !IPAddress.TryParse(text, out IPAddress? v4))
        {
            return false;
        }

        address = v4;
        return true;
    }

    /// <summary>The address as text, IPv4-mapped addresses written as IPv4.</summary>
    public static string Format(IPAddress address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
    }

    private static bool IsDottedQuad(string text)
    {
        int parts = 0;
        int digits = 0;
        int value = 0;
        foreach (char c in text)
        {
            if (c == '.')
            {
                if (digits == 0)
                {
                    return false;
                }

                parts++;
                digits = 0;
                value = 0;
                continue;
            }

            if (!char.IsAsciiDigit(c) || ++digits > 3)
            {
                return false;
            }

            value = (value * 10) + (c - '0');
            if (value > 255)
            {
                return false;
            }
        }

        return parts == 3 && digits > 0;
    }
}
