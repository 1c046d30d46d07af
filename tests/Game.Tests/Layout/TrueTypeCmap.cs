/*
 * Finds out which characters a font can draw by parsing the file's bytes directly. Read walks the
 * table directory to the cmap table, then the cmap's own records to a (3, 1) subtable in format 4,
 * and hands its position to Format4. Format4 expands the segments into single character codes.
 * Numbers are read big-endian, as TrueType stores them.
 */
using System.Buffers.Binary;

namespace Swarmline.Game.Tests.Layout;

/// <summary>The characters a TrueType file has glyphs for, read from its Unicode (3, 1) format 4 character map.</summary>
internal static class TrueTypeCmap
{
    public static HashSet<int> Read(string path)
    {
        byte[] d = File.ReadAllBytes(path);
        int tables = U16(d, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // Directory records are 16 bytes each and follow a 12-byte header, so record 2 starts
            // at byte 44.
            int at = 12 + 16 * i;
            if (d[at] == 'c' && d[at + 1] == 'm' && d[at + 2] == 'a' && d[at + 3] == 'p')
            {
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at + 8));
            }
        }
        if (cmap < 0)
        {
            throw new InvalidDataException($"{path} has no cmap table.");
        }
        int subtables = U16(d, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int at = cmap + 4 + 8 * i;
            // Subtable offsets count from the start of the cmap table, not of the file.
            int table = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at + 4));
            if (U16(d, at) == 3 && U16(d, at + 2) == 1 && U16(d, table) == 4)
            {
                return Format4(d, table);
            }
        }
        throw new InvalidDataException($"{path} has no Unicode format 4 character map.");
    }

    private static HashSet<int> Format4(byte[] d, int t)
    {
        int segments = U16(d, t + 6) / 2;
        int ends = t + 14;
        // The extra 2 skips the padding word between the end codes and the start codes.
        int starts = ends + 2 * segments + 2;
        int deltas = starts + 2 * segments;
        int offsets = deltas + 2 * segments;
        var mapped = new HashSet<int>();
        for (int s = 0; s < segments; s++)
        {
            int end = U16(d, ends + 2 * s);
            int start = U16(d, starts + 2 * s);
            int delta = U16(d, deltas + 2 * s);
            int rangeAt = offsets + 2 * s;
            int range = U16(d, rangeAt);
            // 0xFFFF only closes the segment list and is no character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                // With range 0 the glyph is the code plus delta modulo 65536: code 65 with delta
                // 65507 gives 65572, masked to 36. Otherwise range is a byte distance from its own
                // position to the glyph array. Glyph 0 means missing, so it gets no delta and is
                // not added.
                int glyph = range == 0 ? (c + delta) & 0xFFFF : U16(d, rangeAt + range + 2 * (c - start));
                if (range != 0 && glyph != 0)
                {
                    glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                {
                    mapped.Add(c);
                }
            }
        }
        return mapped;
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
}
