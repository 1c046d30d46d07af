using Raylib_cs;
using Swarmline.Engine.Logging;

namespace Swarmline.Engine.Desktop.Ui;

/// <summary>
/// The shipped TTF in a regular and a bold face, rasterised once at a large size with an explicit
/// list of code points (glyphs outside the list would not be drawn): ASCII, Latin-1, ÷, ×, and the
/// few symbols the screens use. Falls back to raylib's built-in font, with a warning, when the files are missing.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    private const int BaseSize = 72;
    private static readonly int[] ExtraSymbols = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2605, 0x2713, 0x25B6, 0x2665];

    private readonly bool _loaded;

    public FontSet(string fontDirectory, Log log)
    {
        int[] codepoints = Codepoints();
        string regular = Path.Combine(fontDirectory, RegularFile);
        string bold = Path.Combine(fontDirectory, BoldFile);
        if (File.Exists(regular) && File.Exists(bold))
        {
            Regular = Raylib.LoadFontEx(regular, BaseSize, codepoints, codepoints.Length);
            Bold = Raylib.LoadFontEx(bold, BaseSize, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(Regular.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(Bold.Texture, TextureFilter.Bilinear);
            _loaded = true;
        }
        else
        {
            log.Warning($"Font files not found in '{fontDirectory}'; texts use the built-in font, without ÷ or ×.");
            Regular = Raylib.GetFontDefault();
            Bold = Regular;
        }
    }

    public Font Regular { get; }

    public Font Bold { get; }

    /// <summary>The code points rasterised: ASCII, Latin-1 and the symbols the game draws.</summary>
    public static int[] Codepoints()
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
        // × and ÷ are in Latin-1; these are the extra symbols.
        list.AddRange(ExtraSymbols);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_loaded)
        {
            Raylib.UnloadFont(Regular);
            Raylib.UnloadFont(Bold);
        }
    }
}
