/*
 * Decodes a PNG screenshot into plain pixel bytes and measures how varied its colours are. Read
 * walks the chunks, takes the size and format from IHDR, joins the IDAT data, inflates it and has
 * Unfilter restore the rows. The two colour measures then step through Pixels by Channels and
 * ignore alpha.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Swarmline.EndToEnd.Tests;

/// <summary>A minimal reader of 8-bit RGB and RGBA PNG files (what the game's screenshots are), enough to count colours.</summary>
internal sealed class PngImage
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        Channels = channels;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public int Channels { get; }

    /// <summary>Row-major pixel bytes after unfiltering.</summary>
    public byte[] Pixels { get; }

    public static PngImage Read(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        // 33 bytes are the 8-byte signature plus a whole IHDR chunk: 4 length, 4 type, 13 data and
        // 4 checksum.
        if (file.Length < 33 || !file.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException($"'{path}' is not a PNG file.");
        }
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            ReadOnlySpan<byte> data = file.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8];
                byte colour = data[9];
                // Colour type 2 is RGB and 6 is RGBA; byte 12 is the interlace method, and 0 means
                // plain rows from top to bottom.
                if (depth != 8 || (colour != 2 && colour != 6) || data[12] != 0)
                {
                    throw new InvalidDataException($"'{path}': only 8-bit, non-interlaced RGB or RGBA is read here (depth {depth}, colour type {colour}).");
                }
                channels = colour == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks are slices of one zlib stream and cannot be inflated separately.
                idat.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }
            // 12 is the length, type and checksum fields, 4 bytes each; the length field counts
            // the data alone.
            pos += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return new PngImage(width, height, channels, Unfilter(raw.ToArray(), width, height, channels));
    }

    /// <summary>How many different RGB colours the image holds.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < Pixels.Length; i += Channels)
        {
            // Packs a colour into one int: (1, 2, 3) gives 65536 + 512 + 3 = 66051.
            seen.Add(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
        }
        return seen.Count;
    }

    /// <summary>The share of pixels (0 to 1) taken by the most common colour.</summary>
    public double LargestColourShare()
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < Pixels.Length; i += Channels)
        {
            int c = Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2];
            counts[c] = counts.GetValueOrDefault(c) + 1;
        }
        // The cast keeps the fraction: 3 of 4 pixels alike give 0.75.
        return counts.Values.Max() / (double)(Width * Height);
    }

    /// <summary>
    /// Each raw row is a filter byte followed by stride bytes. At width 2 in RGB the stride is 6,
    /// so row 1 has its filter at 7 and its data at 8, and is written from 6.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        int stride = width * bpp;
        byte[] output = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            int src = y * (stride + 1) + 1;
            int dst = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // a is the same channel one pixel to the left, b the byte above, c the one above
                // a; outside the image they are 0. They come from output, so rows and bytes must
                // be restored in order.
                int a = x >= bpp ? output[dst + x - bpp] : 0;
                int b = y > 0 ? output[dst - stride + x] : 0;
                int c = x >= bpp && y > 0 ? output[dst - stride + x - bpp] : 0;
                int value = raw[src + x];
                // The cast wraps modulo 256 as PNG requires: 250 + 10 gives 4.
                output[dst + x] = (byte)(filter switch
                {
                    0 => value,
                    1 => value + a,
                    2 => value + b,
                    3 => value + (a + b) / 2,
                    4 => value + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter} in row {y}."),
                });
            }
        }
        return output;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2, 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
