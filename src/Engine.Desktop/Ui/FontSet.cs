using Raylib_cs;
using Swarmline.Engine.Logging;
using Swarmline.Engine.UI;

namespace Swarmline.Engine.Desktop.Ui;

/// <summary>
/// The shipped TTF in a regular and a bold face, rasterised once at a large size with an explicit
/// list of code points (<see cref="FontGlyphs"/>; glyphs outside it would not be drawn). Falls back
/// to raylib's built-in font, with a warning, when the files are missing.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    private const int BaseSize = 72;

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

    /// <summary>The code points rasterised: the list texts are checked against.</summary>
    public static int[] Codepoints() => FontGlyphs.Codepoints();

    public void Dispose()
    {
        if (_loaded)
        {
            Raylib.UnloadFont(Regular);
            Raylib.UnloadFont(Bold);
        }
    }
}
