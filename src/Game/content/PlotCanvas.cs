using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Swarmline.Game.Content;

/// <summary>A small RGB canvas that saves as a PNG: filled rectangles, lines and text in <see cref="PixelFont"/>.</summary>
public sealed class PlotCanvas
{
    private readonly byte[] _rgb;

    /// <summary>A canvas of <paramref name="width"/> by <paramref name="height"/> pixels, filled with <paramref name="background"/>.</summary>
    public PlotCanvas(int width, int height, uint background)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _rgb = new byte[width * height * 3];
        Fill(0, 0, width, height, background);
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The colour at (x, y) as 0xRRGGBB.</summary>
    public uint this[int x, int y]
    {
        get
        {
            int i = ((y * Width) + x) * 3;
            return (uint)((_rgb[i] << 16) | (_rgb[i + 1] << 8) | _rgb[i + 2]);
        }
    }

    /// <summary>Fills a rectangle, clipped to the canvas; colours are 0xRRGGBB.</summary>
    public void Fill(int x, int y, int width, int height, uint color)
    {
        int x0 = Math.Max(0, x);
        int y0 = Math.Max(0, y);
        int x1 = Math.Min(Width, x + width);
        int y1 = Math.Min(Height, y + height);
        for (int py = y0; py < y1; py++)
        {
            for (int px = x0; px < x1; px++)
            {
                int i = ((py * Width) + px) * 3;
                _rgb[i] = (byte)(color >> 16);
                _rgb[i + 1] = (byte)(color >> 8);
                _rgb[i + 2] = (byte)color;
            }
        }
    }

    /// <summary>The outline of a rectangle, <paramref name="thickness"/> pixels wide, inside its bounds.</summary>
    public void Frame(int x, int y, int width, int height, int thickness, uint color)
    {
        Fill(x, y, width, thickness, color);
        Fill(x, y + height - thickness, width, thickness, color);
        Fill(x, y, thickness, height, color);
        Fill(x + width - thickness, y, thickness, height, color);
    }

    /// <summary>A line from one point to another with square dots of <paramref name="thickness"/> pixels.</summary>
    public void Line(int x0, int y0, int x1, int y1, int thickness, uint color)
    {
        int steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (int s = 0; s <= steps; s++)
        {
            int x = x0 + (steps == 0 ? 0 : (x1 - x0) * s / steps);
            int y = y0 + (steps == 0 ? 0 : (y1 - y0) * s / steps);
            Fill(x - (thickness / 2), y - (thickness / 2), thickness, thickness, color);
        }
    }

    /// <summary>Draws <paramref name="text"/> with its top left at (x, y), each font pixel <paramref name="scale"/> pixels square.</summary>
    public void Text(int x, int y, string text, int scale, uint color)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (char ch in text)
        {
            byte[] rows = PixelFont.Glyph(ch);
            for (int row = 0; row < PixelFont.Height; row++)
            {
                for (int col = 0; col < PixelFont.Width; col++)
                {
                    if ((rows[row] & (1 << (PixelFont.Width - 1 - col))) != 0)
                    {
                        Fill(x + (col * scale), y + (row * scale), scale, scale, color);
                    }
                }
            }
            x += PixelFont.Advance * scale;
        }
    }

    /// <summary>Text centred on (cx, y).</summary>
    public void TextCentred(int cx, int y, string text, int scale, uint color)
    {
        ArgumentNullException.ThrowIfNull(text);
        Text(cx - (PixelFont.MeasureWidth(text, scale) / 2), y, text, scale, color);
    }

    /// <summary>Text turned a quarter anticlockwise (reading upwards), centred on (x, cy) along its length.</summary>
    public void TextUpwards(int x, int cy, string text, int scale, uint color)
    {
        ArgumentNullException.ThrowIfNull(text);
        int y = cy + (PixelFont.MeasureWidth(text, scale) / 2);
        foreach (char ch in text)
        {
            byte[] rows = PixelFont.Glyph(ch);
            for (int row = 0; row < PixelFont.Height; row++)
            {
                for (int col = 0; col < PixelFont.Width; col++)
                {
                    if ((rows[row] & (1 << (PixelFont.Width - 1 - col))) != 0)
                    {
                        Fill(x + (row * scale), y - ((col + 1) * scale), scale, scale, color);
                    }
                }
            }
            y -= PixelFont.Advance * scale;
        }
    }

    /// <summary>The PNG file: 8-bit RGB, no interlace, one zlib stream.</summary>
    public byte[] Encode()
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bits per channel
        header[9] = 2; // colour type RGB
        Chunk(file, "IHDR", header);
        using var packed = new MemoryStream();
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < Height; y++)
            {
                zlib.WriteByte(0); // no filter
                zlib.Write(_rgb, y * Width * 3, Width * 3);
            }
        }
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>The CRC-32 (ISO 3309, as PNG uses it) of <paramref name="data"/>.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0) => Swarmline.Engine.Files.Crc32.Of(data, crc);

    private static void Chunk(Stream file, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        byte[] name = Encoding.ASCII.GetBytes(type);
        file.Write(name);
        file.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(data, Crc32(name)));
        file.Write(word);
    }
}
