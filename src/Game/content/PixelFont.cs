namespace Swarmline.Game.Content;

/// <summary>A 5 by 7 pixel font of digits, capital letters and a little punctuation, for plots; small letters draw as capitals.</summary>
public static class PixelFont
{
    /// <summary>Pixels across one glyph.</summary>
    public const int Width = 5;

    /// <summary>Pixels down one glyph.</summary>
    public const int Height = 7;

    /// <summary>Pixels from one character's left edge to the next one's.</summary>
    public const int Advance = 6;

    private static readonly Dictionary<char, byte[]> Glyphs = Build();

    /// <summary>The seven rows of a character, top first, the leftmost pixel in bit 4; an unknown character draws as a box.</summary>
    public static byte[] Glyph(char c) =>
        Glyphs.TryGetValue(char.ToUpperInvariant(c), out byte[]? rows) ? rows : Glyphs['\u25A1'];

    /// <summary>True when the font has a glyph of its own for <paramref name="c"/>.</summary>
    public static bool Has(char c) => Glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>The width in pixels of <paramref name="text"/> at <paramref name="scale"/>, without the last character's gap.</summary>
    public static int MeasureWidth(string text, int scale)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Length == 0 ? 0 : ((text.Length * Advance) - 1) * scale;
    }

    private static Dictionary<char, byte[]> Build()
    {
        // Each glyph: seven rows of five characters, '#' for a set pixel.
        string[] table =
        [
            "0 .###. #...# #..## #.#.# ##..# #...# .###.",
            "1 ..#.. .##.. ..#.. ..#.. ..#.. ..#.. .###.",
            "2 .###. #...# ....# ...#. ..#.. .#... #####",
            "3 ##### ...#. ..#.. ...#. ....# #...# .###.",
            "4 ...#. ..##. .#.#. #..#. ##### ...#. ...#.",
            "5 ##### #.... ####. ....# ....# #...# .###.",
            "6 ..##. .#... #.... ####. #...# #...# .###.",
            "7 ##### ....# ...#. ..#.. .#... .#... .#...",
            "8 .###. #...# #...# .###. #...# #...# .###.",
            "9 .###. #...# #...# .#### ....# ...#. .##..",
            "A .###. #...# #...# ##### #...# #...# #...#",
            "B ####. #...# #...# ####. #...# #...# ####.",
            "C .###. #...# #.... #.... #.... #...# .###.",
            "D ###.. #..#. #...# #...# #...# #..#. ###..",
            "E ##### #.... #.... ####. #.... #.... #####",
            "F ##### #.... #.... ####. #.... #.... #....",
            "G .###. #...# #.... #.### #...# #...# .####",
            "H #...# #...# #...# ##### #...# #...# #...#",
            "I .###. ..#.. ..#.. ..#.. ..#.. ..#.. .###.",
            "J ..### ...#. ...#. ...#. ...#. #..#. .##..",
            "K #...# #..#. #.#.. ##... #.#.. #..#. #...#",
            "L #.... #.... #.... #.... #.... #.... #####",
            "M #...# ##.## #.#.# #.#.# #...# #...# #...#",
            "N #...# #...# ##..# #.#.# #..## #...# #...#",
            "O .###. #...# #...# #...# #...# #...# .###.",
            "P ####. #...# #...# ####. #.... #.... #....",
            "Q .###. #...# #...# #...# #.#.# #..#. .##.#",
            "R ####. #...# #...# ####. #.#.. #..#. #...#",
            "S .#### #.... #.... .###. ....# ....# ####.",
            "T ##### ..#.. ..#.. ..#.. ..#.. ..#.. ..#..",
            "U #...# #...# #...# #...# #...# #...# .###.",
            "V #...# #...# #...# #...# #...# .#.#. ..#..",
            "W #...# #...# #...# #.#.# #.#.# #.#.# .#.#.",
            "X #...# #...# .#.#. ..#.. .#.#. #...# #...#",
            "Y #...# #...# .#.#. ..#.. ..#.. ..#.. ..#..",
            "Z ##### ....# ...#. ..#.. .#... #.... #####",
            "  ..... ..... ..... ..... ..... ..... .....",
            "- ..... ..... ..... ##### ..... ..... .....",
            "+ ..... ..#.. ..#.. ##### ..#.. ..#.. .....",
            ". ..... ..... ..... ..... ..... .##.. .##..",
            ", ..... ..... ..... ..... .##.. ..#.. .#...",
            ": ..... .##.. .##.. ..... .##.. .##.. .....",
            "( ...#. ..#.. .#... .#... .#... ..#.. ...#.",
            ") .#... ..#.. ...#. ...#. ...#. ..#.. .#...",
            "/ ....# ....# ...#. ..#.. .#... #.... #....",
            "% ##..# ##..# ...#. ..#.. .#... #..## #..##",
            "= ..... ..... ##### ..... ##### ..... .....",
            "\u25A1 ##### #...# #...# #...# #...# #...# #####",
        ];
        var glyphs = new Dictionary<char, byte[]>();
        foreach (string line in table)
        {
            string[] rows = line[2..].Split(' ');
            byte[] bits = new byte[Height];
            for (int r = 0; r < Height; r++)
            {
                for (int c = 0; c < Width; c++)
                {
                    if (rows[r][c] == '#')
                    {
                        bits[r] |= (byte)(1 << (Width - 1 - c));
                    }
                }
            }
            glyphs[line[0]] = bits;
        }
        return glyphs;
    }
}
