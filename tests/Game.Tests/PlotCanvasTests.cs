/*
 * Checks the plot canvas from the outside: its checksum against known CRC-32 values, its PNG
 * output by walking the chunks and inflating the pixels, and its text by reading single pixels.
 * The PNG test uses the canvas's own Crc32 on the chunks, so it relies on the checksum test.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

public sealed class PlotCanvasTests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("IEND", 0xAE426082u)]
    public void The_checksum_is_the_standard_crc32(string text, uint crc) =>
        Assert.Equal(crc, PlotCanvas.Crc32(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void A_canvas_saves_as_a_png_whose_chunks_check_and_whose_pixels_read_back()
    {
        var canvas = new PlotCanvas(3, 2, 0x102030);
        canvas.Fill(1, 1, 5, 5, 0xFF8000); // clipped at the edges
        byte[] png = canvas.Encode();

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = new List<(string Type, byte[] Data)>();
        // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte CRC, so the
        // next one starts 12 + length bytes on.
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = Encoding.ASCII.GetString(png, at + 4, 4);
            byte[] data = png[(at + 8)..(at + 8 + length)];
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The CRC covers the type and the data but not the length field, hence 4 + length
            // bytes from at + 4.
            Assert.Equal(PlotCanvas.Crc32(png.AsSpan(at + 4, 4 + length)), crc);
            chunks.Add((type, data));
            at += 12 + length;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        byte[] header = chunks[0].Data;
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(header));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)));
        // Eight bits per channel, colour type 2 (RGB without alpha), then the default compression,
        // filter and no interlacing.
        Assert.Equal(new byte[] { 8, 2, 0, 0, 0 }, header[8..]);

        using var inflate = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflate.CopyTo(raw);
        // Each row opens with filter byte 0, then three RGB pixels. The 5 by 5 fill from (1, 1)
        // survives only at x 1 and 2 of row 1.
        byte[] expected =
        [
            0, 0x10, 0x20, 0x30, 0x10, 0x20, 0x30, 0x10, 0x20, 0x30,
            0, 0x10, 0x20, 0x30, 0xFF, 0x80, 0x00, 0xFF, 0x80, 0x00,
        ];
        Assert.Equal(expected, raw.ToArray());
        Assert.Equal(0xFF8000u, canvas[2, 1]);
    }

    [Fact]
    public void Text_draws_the_glyph_pixels_and_small_letters_as_capitals()
    {
        var upper = new PlotCanvas(40, 10, 0xFFFFFF);
        var lower = new PlotCanvas(40, 10, 0xFFFFFF);
        upper.Text(1, 1, "LOSS 1", 1, 0x000000);
        lower.Text(1, 1, "loss 1", 1, 0x000000);
        Assert.Equal(upper.Encode(), lower.Encode());
        // "L" is a bar down its left side and a foot along the bottom.
        Assert.All(Enumerable.Range(1, 7), y => Assert.Equal(0u, upper[1, y]));
        Assert.All(Enumerable.Range(1, 5), x => Assert.Equal(0u, upper[x, 7]));
        Assert.Equal(0xFFFFFFu, upper[3, 3]);
        Assert.True(PixelFont.Has('q') && !PixelFont.Has('~'));
    }
}
