using Raylib_cs;
using Swarmline.Engine.Logging;
using Swarmline.Engine.UI;

namespace Swarmline.Engine.Desktop.Ui;

/// <summary>
/// The shipped TTF in a regular and a bold face, rasterised once at a large size with an explicit
/// list of code points (<see cref="FontGlyphs"/>; glyphs outside it would not be drawn). Falls back
/// to raylib's built-in font, with a warning, when the files are missing or unreadable. The faces
/// are rasterised on workers (<see cref="Rasterise"/>) while the window opens; the set uploads them.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    private const int BaseSize = 72;

    private readonly bool _loaded;

    /// <summary>Takes the faces <see cref="Rasterise"/> made (and frees them when they are not used); call on the window's thread once it is open.</summary>
    public FontSet(string fontDirectory, Task<FontFace?> regular, Task<FontFace?> bold, Log log)
    {
        ArgumentNullException.ThrowIfNull(regular);
        ArgumentNullException.ThrowIfNull(bold);
        FontFace? regularFace = regular.GetAwaiter().GetResult();
        FontFace? boldFace = bold.GetAwaiter().GetResult();
        if (regularFace is not null && boldFace is not null)
        {
            Regular = regularFace.Upload();
            Bold = boldFace.Upload();
            Raylib.SetTextureFilter(Regular.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(Bold.Texture, TextureFilter.Bilinear);
            _loaded = true;
        }
        else
        {
            regularFace?.Dispose();
            boldFace?.Dispose();
            log.Warning($"Font files not found or not readable in '{fontDirectory}'; texts use the built-in font, without ÷ or ×.");
            Regular = Raylib.GetFontDefault();
            Bold = Regular;
        }
    }

    public Font Regular { get; }

    public Font Bold { get; }

    /// <summary>The code points rasterised: the list texts are checked against.</summary>
    public static int[] Codepoints() => FontGlyphs.Codepoints();

    /// <summary>Starts rasterising <paramref name="file"/> of <paramref name="fontDirectory"/> on a worker; null when it is missing or unreadable. Needs no window.</summary>
    public static Task<FontFace?> Rasterise(string fontDirectory, string file)
    {
        string path = Path.Combine(fontDirectory, file);
        return Task.Run(() =>
        {
            try
            {
                return File.Exists(path) ? FontFace.Rasterise(path, BaseSize, Codepoints()) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        });
    }

    /// <summary>Frees the faces of a window that did not open.</summary>
    public static void Discard(Task<FontFace?> regular, Task<FontFace?> bold)
    {
        ArgumentNullException.ThrowIfNull(regular);
        ArgumentNullException.ThrowIfNull(bold);
        regular.GetAwaiter().GetResult()?.Dispose();
        bold.GetAwaiter().GetResult()?.Dispose();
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
