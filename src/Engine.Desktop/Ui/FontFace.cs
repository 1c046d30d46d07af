using Raylib_cs;

namespace Swarmline.Engine.Desktop.Ui;

/// <summary>
/// One face of a TTF rasterised on the CPU: its glyphs and their atlas, which need no window, so a
/// worker can make them while the window opens. <see cref="Upload"/> then makes the drawable font on
/// the window's thread. Together the two halves do what raylib's LoadFontEx does.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    // raylib's space around each glyph of a TTF atlas.
    private const int GlyphPadding = 4;

    private readonly int _count;
    private readonly int _size;
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;

    private FontFace(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int size)
    {
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
        _count = count;
        _size = size;
    }

    /// <summary>How many glyphs the face holds: one per code point asked for.</summary>
    public int GlyphCount => _count;

    /// <summary>The code point of glyph <paramref name="index"/>.</summary>
    public int CodepointAt(int index) => _glyphs == null || (uint)index >= (uint)_count
        ? throw new ArgumentOutOfRangeException(nameof(index), index, "No such glyph in this face.")
        : _glyphs[index].Value;

    /// <summary>
    /// The glyphs of <paramref name="codepoints"/> at <paramref name="size"/> pixels; null when raylib
    /// finds no font in the file. The file is trusted (it ships with the game): raylib's TTF reader
    /// does not guard against damaged data, as LoadFontEx did not.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static FontFace? Rasterise(string path, int size, int[] codepoints)
    {
        byte[] data = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(file, data.Length, size, points, codepoints.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            return null;
        }
        Rectangle* recs;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        // Each glyph's own image becomes its part of the atlas, as raylib keeps it for drawing into images.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new FontFace(glyphs, recs, atlas, codepoints.Length, size);
    }

    /// <summary>The font with its atlas on the GPU; call once, on the window's thread. The font owns the glyphs from then on (UnloadFont frees them).</summary>
    /// <exception cref="InvalidOperationException">Already uploaded or disposed.</exception>
    public Font Upload()
    {
        if (_glyphs == null)
        {
            throw new InvalidOperationException("The font face was already uploaded or disposed.");
        }
        var font = new Font
        {
            BaseSize = _size,
            GlyphCount = _count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(_atlas),
            Recs = _recs,
            Glyphs = _glyphs,
        };
        Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        _atlas = default;
        return font;
    }

    /// <summary>Frees a face that was never uploaded.</summary>
    public void Dispose()
    {
        if (_glyphs == null)
        {
            return;
        }
        Raylib.UnloadFontData(_glyphs, _count);
        Raylib.MemFree(_recs);
        Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        _atlas = default;
    }
}
