using System.Globalization;

/// <summary>
/// The text of a count label. Counts change every few frames in a fight, so each number's string is
/// made once and kept; numbers past the table are formatted afresh. A crowd's owner prepares the
/// texts up to its size when it is made, so that the counts shown on the way down are made then.
/// </summary>
public static class CountText
{
    /// <summary>Numbers from 0 to this one less are kept once made: the stress level's swarm of 10,000 fits.</summary>
    public const int Cached = 1 << 14;

    private static readonly string?[] Texts = new string?[Cached];

    /// <summary>Makes the texts of 0 to <paramref name="upTo"/> (within the table) that are not made yet.</summary>
    public static void Prepare(int upTo)
    {
        int last = Math.Min(upTo, Cached - 1);
        for (int i = 0; i <= last; i++)
        {
            Texts[i] ??= i.ToString(CultureInfo.InvariantCulture);
        }
    }

    public static string Of(int value)
    {
        if ((uint)value >= Cached)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }
        // Two threads may both make a string; either one is right.
        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
