namespace Swarmline.AdsBackend;

/// <summary>The documented shapes of the names a record carries, so the dashboard groups names rather than noise.</summary>
public static class RecordShape
{
    /// <summary>Longest package identifier the backend stores or looks up.</summary>
    public const int MaxBundleIdLength = 256;

    /// <summary>Longest ad network name.</summary>
    public const int MaxNetworkLength = 64;

    /// <summary>Largest revenue of one impression; far above any real price, and a bound that keeps every sum finite.</summary>
    public const double MaxRevenue = 1000;

    /// <summary>
    /// A package identifier: at least two dot-separated parts of letters, digits, '_' or '-', the first
    /// starting with a letter, at most <see cref="MaxBundleIdLength"/> characters (com.brightmoor.swarmline).
    /// </summary>
    public static bool IsBundleId(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxBundleIdLength || !char.IsAsciiLetter(text[0]))
        {
            return false;
        }

        int parts = 1;
        int partLength = 0;
        foreach (char c in text)
        {
            if (c == '.')
            {
                if (partLength == 0)
                {
                    return false;
                }

                parts++;
                partLength = 0;
            }
            else if (char.IsAsciiLetterOrDigit(c) || c is '_' or '-')
            {
                partLength++;
            }
            else
            {
                return false;
            }
        }

        return parts >= 2 && partLength > 0;
    }

    /// <summary>
    /// An ad network name: 1 to <see cref="MaxNetworkLength"/> letters, digits, spaces, '.', '_' or '-',
    /// starting with a letter or digit (GoogleAds, Brightwater).
    /// </summary>
    public static bool IsNetwork(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxNetworkLength || !char.IsAsciiLetterOrDigit(text[0]))
        {
            return false;
        }

        foreach (char c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not (' ' or '.' or '_' or '-'))
            {
                return false;
            }
        }

        return true;
    }
}
