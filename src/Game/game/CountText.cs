using System.Globalization;

/// <summary>
/// The text of a count label. Counts change every few frames in a fight, so each number's string is
/// made once and kept; numbers past the table are formatted afresh. A crowd's owner prepares the
/// texts up to its size when it is made, so that the counts shown on the way down are made then,
/// and a quarter more, so that a crowd that grows a little (a gate's few new members) finds its
/// counts made too.
/// </summary>
public static class CountText
{
    /// <summary>Numbers from 0 to this one less are kept from the start: the stress level's swarm of 10,000 fits.</summary>
    public const int Cached = 1 << 14;

    /// <summary>The table grows to what <see cref="Prepare"/> asks up to this size: the stress level's largest swarm and its gates fit.</summary>
    public const int MaxCached = 1 << 18;

    private static readonly Lock Growing = new();

    // Made with the table, which a level's crowds first use as it loads: a fill shown at the finish finds its text.
    private static readonly string[] Percents = MakePercents();
    private static string?[] _texts = new string?[Cached];

    // The highest number whose text and every one below are made; -1 before any.
    private static int _prepared = -1;

    /// <summary>Makes the texts of 0 to <paramref name="upTo"/> and a quarter more (within <see cref="MaxCached"/>) that are not made yet.</summary>
    public static void Prepare(int upTo)
    {
        if (Math.Min(upTo, MaxCached - 1) <= Volatile.Read(ref _prepared))
        {
            return;
        }
        int last = (int)Math.Min(upTo + (long)upTo / 4, MaxCached - 1);
        string?[] texts = Volatile.Read(ref _texts);
        if (last >= texts.Length)
        {
            texts = Grow(last + 1);
        }
        for (int i = 0; i <= last; i++)
        {
            texts[i] ??= i.ToString(CultureInfo.InvariantCulture);
        }
        // Another thread may have prepared further meanwhile: keep the larger.
        int done = Volatile.Read(ref _prepared);
        while (last > done)
        {
            int seen = Interlocked.CompareExchange(ref _prepared, last, done);
            if (seen == done)
            {
                break;
            }
            done = seen;
        }
    }

    public static string Of(int value)
    {
        string?[] texts = Volatile.Read(ref _texts);
        if ((uint)value >= (uint)texts.Length)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }
        // Two threads may both make a string; either one is right.
        return texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A percentage's text, "0%" to "100%" made once; others formatted afresh.</summary>
    public static string Percent(int value) =>
        (uint)value < (uint)Percents.Length ? Percents[value] : value.ToString(CultureInfo.InvariantCulture) + "%";

    private static string[] MakePercents()
    {
        string[] texts = new string[101];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        }
        return texts;
    }

    // A text another thread makes in the old table while it is copied is made again later: still right.
    private static string?[] Grow(int length)
    {
        lock (Growing)
        {
            string?[] texts = _texts;
            if (length > texts.Length)
            {
                string?[] grown = new string?[Math.Min(MaxCached, Math.Max(length, texts.Length * 2))];
                Array.Copy(texts, grown, texts.Length);
                Volatile.Write(ref _texts, grown);
                texts = grown;
            }
            return texts;
        }
    }
}
