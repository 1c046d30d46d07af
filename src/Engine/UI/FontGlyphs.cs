namespace Swarmline.Engine.UI;

/// <summary>
/// The code points the presenter rasterises from the shipped font: ASCII, Latin-1 (with × and ÷) and
/// the few symbols the screens use. A character outside the list is drawn as "?", so every text the
/// game can show must keep to it.
/// </summary>
public static class FontGlyphs
{
    private static readonly int[] ExtraSymbols =
    [
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192,
        0x2193, 0x2212, 0x2605, 0x2713, 0x2715, 0x25B6, 0x2665,
    ];

    private static readonly int[] All = Build();

    /// <summary>The code points, in ascending blocks; a new array each call, so callers may keep it.</summary>
    public static int[] Codepoints() => (int[])All.Clone();

    /// <summary>True when every character of <paramref name="text"/> is in <see cref="Codepoints"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="text"/> is null.</exception>
    public static bool Covers(string text) => FirstMissing(text) < 0;

    /// <summary>The first code point of <paramref name="text"/> not in the list, or -1 when all are.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="text"/> is null.</exception>
    public static int FirstMissing(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (char.IsSurrogatePair(text, i))
            {
                i++;
            }
            if (Array.BinarySearch(All, cp) < 0)
            {
                return cp;
            }
        }
        return -1;
    }

    private static int[] Build()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (int c = 0xA0; c <= 0xFF; c++)
        {
            list.Add(c);
        }
        list.AddRange(ExtraSymbols);
        list.Sort();
        return list.ToArray();
    }
}
