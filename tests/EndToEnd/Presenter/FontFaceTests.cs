/*
 * Checks font rasterising without opening a window. One test loads the shipped bold face from the
 * assets beside the test binaries; the other asks for the same file in an empty temporary folder,
 * which is deleted after each test.
 */
using Swarmline.Engine.Desktop.Ui;

namespace Swarmline.EndToEnd.Tests.Presenter;

/// <summary>The fonts' CPU half, which runs on a worker before the window exists.</summary>
public sealed class FontFaceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("swarmline-fonts-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_shipped_face_Should_rasterise_every_code_point_in_order_without_a_window()
    {
        int[] codepoints = FontSet.Codepoints();
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", FontSet.BoldFile);

        using var face = FontFace.Rasterise(path, 72, codepoints);

        Assert.NotNull(face);
        Assert.Equal(codepoints.Length, face.GlyphCount);
        // Glyph i must belong to code point i of the request, so the order is compared as well as
        // the set.
        Assert.Equal(codepoints, Enumerable.Range(0, face.GlyphCount).Select(face.CodepointAt));
    }

    [Fact]
    public async Task A_missing_face_Should_give_nothing_to_upload()
    {
        Assert.Null(await FontSet.Rasterise(_dir, FontSet.BoldFile));
    }
}
