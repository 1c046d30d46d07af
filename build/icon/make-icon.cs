// Draws the game's icon, a bee on a honeycomb cell, and writes it as PNG files and a Windows .ico.
// Run once from the repository root when the design changes:  dotnet run build/icon/make-icon.cs
// The shapes are distance fields sampled 4 x 4 times per pixel, so every size is drawn sharp
// rather than scaled down from a large one.
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

string root = Directory.GetCurrentDirectory();
// Both output paths hang off the working directory, so a wrong one stops here with code 2 before
// anything is written.
if (!File.Exists(Path.Combine(root, "Swarmline.slnx")))
{
    Console.Error.WriteLine("make-icon: run from the repository root (where Swarmline.slnx is).");
    return 2;
}
// Must hold 256 exactly once: Single below picks that image for the PNG file and throws otherwise.
int[] icoSizes = [16, 24, 32, 48, 64, 128, 256];
var pngs = new List<(int Size, byte[] Png)>();
foreach (int size in icoSizes)
{
    pngs.Add((size, Png.Encode(size, size, Icon.Render(size))));
}
string assets = Path.Combine(root, "assets", "icon");
Directory.CreateDirectory(assets);
File.WriteAllBytes(Path.Combine(assets, "swarmline.png"), pngs.Single(p => p.Size == 256).Png);
File.WriteAllBytes(Path.Combine(root, "build", "icon", "swarmline.ico"), Ico.Encode(pngs));
Console.WriteLine($"make-icon: wrote assets/icon/swarmline.png and build/icon/swarmline.ico ({string.Join(", ", icoSizes)} px)");
return 0;

/// <summary>The picture: a honey hexagon with lighter cells, and a bee flying across it.</summary>
internal static class Icon
{
    /// <summary>
    /// Sixteen samples a pixel, so an opaque edge fades in steps of one sixteenth.
    /// </summary>
    private const int Samples = 4;

    private static readonly Vector4 Outline = Rgb(0x8A4B08);
    private static readonly Vector4 HoneyTop = Rgb(0xFFC533);
    private static readonly Vector4 HoneyBottom = Rgb(0xE8890C);
    /// <summary>
    /// Partly transparent, so the honey gradient shows through.
    /// </summary>
    private static readonly Vector4 Cell = Rgb(0xFFD66B) with { W = 0.55f };
    private static readonly Vector4 Body = Rgb(0xFFD21F);
    private static readonly Vector4 Stripe = Rgb(0x2A1E12);
    private static readonly Vector4 Wing = new(0.93f, 0.97f, 1f, 0.88f);
    private static readonly Vector4 WingEdge = Rgb(0x6E8FA8);
    private static readonly Vector4 White = Rgb(0xFFFFFF);

    /// <summary>RGBA bytes, rows top to bottom, straight (not premultiplied) alpha.</summary>
    public static byte[] Render(int size)
    {
        byte[] rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Sums colour weighted by alpha, which is divided out again once the samples are
                // averaged.
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // The picture's own units: -1..1 across the icon, y up.
                        float u = ((x + (sx + 0.5f) / Samples) / size * 2f) - 1f;
                        // Flipped because rows run downwards: at 16 px the first sample of row 0
                        // has v = 1 - 0.125 / 16 * 2 = 0.984.
                        float v = 1f - ((y + (sy + 0.5f) / Samples) / size * 2f);
                        Vector4 c = Shade(new Vector2(u, v), 2f / size);
                        // Without the weighting, transparent samples, whose colour is zero, would
                        // darken the edges.
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                }
                sum /= Samples * Samples;
                int i = ((y * size) + x) * 4;
                float a = sum.W;
                // With 8 of 16 samples opaque white, sum.X and a are both 0.5, giving colour 255
                // and alpha 128. The test avoids 0 / 0 where nothing was drawn.
                rgba[i] = ToByte(a > 0 ? sum.X / a : 0);
                rgba[i + 1] = ToByte(a > 0 ? sum.Y / a : 0);
                rgba[i + 2] = ToByte(a > 0 ? sum.Z / a : 0);
                rgba[i + 3] = ToByte(a);
            }
        }
        return rgba;
    }

    private static Vector4 Shade(Vector2 p, float pixel)
    {
        // Small sizes get thicker lines so the outline still reads at 16 px.
        float line = MathF.Max(0.035f, pixel * 0.75f);
        Vector4 c = Vector4.Zero;

        // The honeycomb cell: a flat-topped hexagon with rounded corners.
        float hex = Hexagon(p, 0.86f) - 0.08f;
        // Taking off 0.08 moves the edge outwards, so the flat top lies at 0.86 * 0.866 + 0.08,
        // about 0.82.
        if (hex < 0)
        {
            float t = (p.Y + 1f) / 2f;
            c = Vector4.Lerp(HoneyBottom, HoneyTop, t);
            // Lighter cells of a comb inside it.
            float comb = CombLines(p * 3.1f);
            // comb is small near the edges between cells, so the light colour falls on bands about
            // 0.045 wide (2 * 0.07 / 3.1). Icons of 32 px and less go without, as their pixels are
            // wider than that.
            if (pixel < 0.05f && comb < 0.07f)
            {
                c = Over(c, Cell);
            }
        }
        // The band covers both sides of the edge, so the outline is two line widths thick.
        if (MathF.Abs(hex) < line)
        {
            c = Over(c, Outline);
        }

        // The bee, turned a little, flying up to the right.
        Vector2 b = Rotate(p - new Vector2(0.02f, -0.04f), -0.42f);

        // Wings behind the body.
        foreach (Vector2 at in new[] { new Vector2(-0.12f, 0.34f), new Vector2(0.16f, 0.36f) })
        {
            // The point is moved to the wing's centre before it is turned, so each wing leans
            // about its own middle.
            float wing = Ellipse(Rotate(b - at, at.X < 0 ? 0.5f : -0.35f), new Vector2(0.17f, 0.26f));
            if (wing < 0)
            {
                c = Over(c, Wing);
            }
            if (MathF.Abs(wing) < line * 0.7f)
            {
                c = Over(c, WingEdge);
            }
        }

        // Stinger.
        float sting = Triangle(b, new Vector2(-0.62f, -0.02f), new Vector2(-0.44f, 0.07f), new Vector2(-0.44f, -0.11f));
        // Grown by half a line so the thin tip survives at small sizes.
        if (sting < line * 0.5f)
        {
            c = Over(c, Stripe);
        }

        // Body with stripes, outlined.
        float body = Ellipse(b, new Vector2(0.48f, 0.30f));
        if (body < 0)
        {
            Vector4 fill = Body;
            float s = b.X + 0.05f;
            // In b.X the stripes run from -0.37 to -0.25 and from -0.11 to 0.01.
            if ((s > -0.32f && s < -0.2f) || (s > -0.06f && s < 0.06f))
            {
                fill = Stripe;
            }
            // A light from the top left.
            float shine = Ellipse(b - new Vector2(-0.05f, 0.14f), new Vector2(0.26f, 0.07f));
            // Comparing with Body keeps the light off the dark stripes.
            if (shine < 0 && fill == Body)
            {
                fill = Vector4.Lerp(fill, White, 0.45f);
            }
            c = Over(c, fill);
        }
        // Drawn only outside the edge, so thick lines at small sizes do not eat into the stripes.
        if (body >= 0 && body < line * 1.5f)
        {
            c = Over(c, Stripe);
        }

        // Head, eye and antennae.
        Vector2 head = new(0.50f, 0.06f);
        float headD = Vector2.Distance(b, head) - 0.19f;
        if (headD < line * 0.5f)
        {
            c = Over(c, Stripe);
        }
        float eye = Vector2.Distance(b, head + new Vector2(0.07f, 0.05f)) - 0.065f;
        if (eye < 0)
        {
            c = Over(c, White);
        }
        // The pupil sits 0.025 right of the eye's centre; 0.025 + 0.03 is less than 0.065, so
        // white remains all round it.
        float pupil = Vector2.Distance(b, head + new Vector2(0.095f, 0.05f)) - 0.03f;
        if (pupil < 0)
        {
            c = Over(c, Stripe);
        }
        foreach (Vector2 tip in new[] { new Vector2(0.66f, 0.44f), new Vector2(0.80f, 0.34f) })
        {
            // The root is 0.14 from the head's centre, inside its radius of 0.19, so no gap shows.
            float antenna = Segment(b, head + new Vector2(0.02f, 0.14f), tip) - line * 0.55f;
            float knob = Vector2.Distance(b, tip) - MathF.Max(0.045f, line);
            if (antenna < 0 || knob < 0)
            {
                c = Over(c, Stripe);
            }
        }
        return c;
    }

    /// <summary>
    /// r runs from centre to corner. For r = 1 the centre gives -0.866 and the corner (1, 0) gives
    /// 0. Abs folds the point into one quarter, so two edges stand for all six.
    /// </summary>
    private static float Hexagon(Vector2 p, float r)
    {
        // Flat-topped: the distance to the nearest of the three edge pairs.
        p = Vector2.Abs(p);
        float k = MathF.Sqrt(3f) / 2f;
        float d = MathF.Max(p.Y, (p.X * k) + (p.Y * 0.5f));
        return d - (r * k);
    }

    /// <summary>Distance to the edges of a flat-topped hexagon tiling of unit cells.</summary>
    private static float CombLines(Vector2 p)
    {
        // One 3 by 1.732 tile repeats two cells' worth of area, so two grids half a tile apart
        // give all the centres.
        var size = new Vector2(3f, MathF.Sqrt(3f));
        Vector2 a = Mod(p, size) - (size * 0.5f);
        Vector2 b = Mod(p - (size * 0.5f), size) - (size * 0.5f);
        float da = -Hexagon(a, 1f);
        float db = -Hexagon(b, 1f);
        // The cell that holds the point gives the positive distance and the other grid a negative
        // one, so the larger is the right one.
        return MathF.Max(da, db);
    }

    /// <summary>
    /// Floor keeps the result from 0 up to m for negative points too, where % would keep the sign:
    /// -0.5 with 3 gives 2.5.
    /// </summary>
    private static Vector2 Mod(Vector2 p, Vector2 m) => p - (m * new Vector2(MathF.Floor(p.X / m.X), MathF.Floor(p.Y / m.Y)));

    private static float Ellipse(Vector2 p, Vector2 r)
    {
        // Good enough near the edge, which is all anti-aliasing and outlines need.
        float k = (p / r).Length();
        // k is 1 on the edge. Scaling by the smaller radius understates distance along the longer
        // axis, so outlines are wider there: for radii 0.48 and 0.30, a limit of 0.03 reaches
        // 0.048.
        return (k - 1f) * MathF.Min(r.X, r.Y);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        // Clamping keeps the nearest point between the ends, which gives round caps. The ends must
        // differ, or this divides by zero.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float e = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        // Inside means the same side of all three edges, so the corners may be given in either
        // turning order.
        bool inside = Side(p, a, b) == Side(p, b, c) && Side(p, b, c) == Side(p, c, a);
        return inside ? -e : e;
    }

    private static bool Side(Vector2 p, Vector2 a, Vector2 b) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X)) >= 0;

    /// <summary>
    /// Turning the sample point turns the drawn shape the other way: -0.42 tilts the bee about 24
    /// degrees anticlockwise.
    /// </summary>
    private static Vector2 Rotate(Vector2 p, float angle)
    {
        float c = MathF.Cos(angle);
        float s = MathF.Sin(angle);
        return new Vector2((p.X * c) - (p.Y * s), (p.X * s) + (p.Y * c));
    }

    /// <summary>
    /// Lays one straight-alpha colour over another. Cell over opaque honey gives alpha 0.55 + 0.45
    /// = 1; two transparent inputs return early to avoid dividing by zero.
    /// </summary>
    private static Vector4 Over(Vector4 under, Vector4 over)
    {
        float a = over.W + (under.W * (1f - over.W));
        if (a <= 0)
        {
            return Vector4.Zero;
        }
        Vector3 rgb = ((new Vector3(over.X, over.Y, over.Z) * over.W) + (new Vector3(under.X, under.Y, under.Z) * under.W * (1f - over.W))) / a;
        return new Vector4(rgb, a);
    }

    private static Vector4 Rgb(int hex) => new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f, 1f);

    /// <summary>
    /// Clamped before the cast, which would otherwise wrap 256 round to 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A minimal PNG writer: 8-bit RGBA, one IDAT chunk, no filtering.</summary>
internal static class Png
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Expects width * height * 4 bytes, rows top to bottom.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // PNG wants a filter type byte before each row; 0 means unfiltered.
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }
        using var packed = new MemoryStream();
        // Disposed before packed is read, since closing writes the last compressed block and the
        // checksum; leaveOpen keeps packed usable.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(z);
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6, RGBA. The last three bytes stay 0: standard compression,
        // standard filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        foreach (byte b in typeBytes.Concat(data))
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        BinaryPrimitives.WriteUInt32BigEndian(four, crc ^ 0xFFFFFFFF);
        s.Write(four);
    }

    /// <summary>
    /// Precomputes the CRC-32 step for each byte value, so Chunk handles a byte with one lookup
    /// instead of eight shifts.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        uint[] table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}

/// <summary>A Windows icon file whose images are PNGs, as Windows has read them since Vista.</summary>
internal static class Ico
{
    public static byte[] Encode(List<(int Size, byte[] Png)> images)
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        // Image data starts after the 6-byte header and one 16-byte entry per image: 118 for seven
        // images.
        int offset = 6 + (16 * images.Count);
        foreach ((int size, byte[] png) in images)
        {
            // Width and height have one byte each, and the format writes 256 as 0.
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        // Must follow the order of the entries above, whose offsets were added up in that order.
        foreach ((_, byte[] png) in images)
        {
            w.Write(png);
        }
        w.Flush();
        return s.ToArray();
    }
}
