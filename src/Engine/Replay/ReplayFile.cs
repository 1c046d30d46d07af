using System.Buffers.Binary;
using System.Globalization;
using Swarmline.Engine.Files;

namespace Swarmline.Engine.Replay;

/// <summary>
/// A replay read whole and checked: its header and its records, every block's checksum and every
/// record's length verified before anything plays, so a damaged file is refused rather than half played.
/// </summary>
public sealed class ReplayFile
{
    private ReplayFile(string path, byte[] header, byte[] records, int frames, bool ended, bool cutShort)
    {
        Path = path;
        Header = header;
        Records = records;
        Frames = frames;
        Ended = ended;
        CutShort = cutShort;
    }

    /// <summary>Where it was read from.</summary>
    public string Path { get; }

    /// <summary>The game's header bytes, checksum verified.</summary>
    public byte[] Header { get; }

    /// <summary>The records of every whole block, in order.</summary>
    internal byte[] Records { get; }

    /// <summary>Frames recorded.</summary>
    public int Frames { get; }

    /// <summary>True when the session's end was recorded; false for a killed session, which plays up to its last whole block.</summary>
    public bool Ended { get; }

    /// <summary>True when the file ends inside a block (a kill while it was written); that block is left out.</summary>
    public bool CutShort { get; }

    /// <summary>Reads and checks <paramref name="path"/>.</summary>
    /// <exception cref="ReplayFileException">The file is damaged, of another format, or cannot be read.</exception>
    public static ReplayFile Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > 4L * ReplayFormat.MaxSectionBytes)
            {
                throw new ReplayFileException($"The replay '{path}' is too large to be one ({info.Length.ToString(CultureInfo.InvariantCulture)} bytes).");
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"The replay '{path}' cannot be read: {e.Message}", e);
        }
        return Parse(path, bytes);
    }

    /// <summary>Checks replay bytes as <see cref="Read"/> does; <paramref name="path"/> only names them in messages.</summary>
    /// <exception cref="ReplayFileException">The bytes are damaged or of another format.</exception>
    public static ReplayFile Parse(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (bytes.Length < ReplayFormat.PreambleBytes || !bytes[..8].SequenceEqual(ReplayFormat.Magic))
        {
            throw Damaged(path, "it does not begin as a replay file does");
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[8..]);
        if (version != ReplayFormat.Version)
        {
            throw new ReplayFileException($"The replay '{path}' is of file format {version.ToString(CultureInfo.InvariantCulture)}; this game reads format {ReplayFormat.Version.ToString(CultureInfo.InvariantCulture)}.");
        }
        uint headerLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes[10..]);
        uint headerCrc = BinaryPrimitives.ReadUInt32LittleEndian(bytes[14..]);
        if (headerLength > ReplayFormat.MaxSectionBytes || headerLength > bytes.Length - ReplayFormat.PreambleBytes)
        {
            throw Damaged(path, "its header is cut short");
        }
        ReadOnlySpan<byte> header = bytes.Slice(ReplayFormat.PreambleBytes, (int)headerLength);
        if (Crc32.Of(header) != headerCrc)
        {
            throw Damaged(path, "its header does not match its checksum");
        }
        using var records = new MemoryStream();
        int at = ReplayFormat.PreambleBytes + (int)headerLength;
        bool cutShort = false;
        while (at < bytes.Length)
        {
            if (bytes.Length - at < ReplayFormat.BlockHeaderBytes)
            {
                cutShort = true;
                break;
            }
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(bytes[at..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 4)..]);
            if (length > ReplayFormat.MaxSectionBytes)
            {
                throw Damaged(path, $"the block at byte {at.ToString(CultureInfo.InvariantCulture)} has an impossible length");
            }
            if (length > bytes.Length - at - ReplayFormat.BlockHeaderBytes)
            {
                cutShort = true;
                break;
            }
            ReadOnlySpan<byte> payload = bytes.Slice(at + ReplayFormat.BlockHeaderBytes, (int)length);
            if (Crc32.Of(payload) != crc)
            {
                throw Damaged(path, $"the block at byte {at.ToString(CultureInfo.InvariantCulture)} does not match its checksum");
            }
            records.Write(payload);
            at += ReplayFormat.BlockHeaderBytes + (int)length;
        }
        byte[] all = records.ToArray();
        (int frames, bool ended) = Check(path, all);
        return new ReplayFile(path, header.ToArray(), all, frames, ended, cutShort);
    }

    private static (int Frames, bool Ended) Check(string path, byte[] records)
    {
        var reader = new ReplayReader(records);
        int frames = 0;
        bool ended = false;
        while (!reader.AtEnd)
        {
            if (ended)
            {
                throw Damaged(path, "records follow the session's end");
            }
            if (!reader.TrySkip(out ReplayRecordKind kind, out string? problem))
            {
                throw Damaged(path, problem);
            }
            frames += kind == ReplayRecordKind.Step ? 1 : 0;
            ended = kind == ReplayRecordKind.End;
        }
        return (frames, ended);
    }

    private static ReplayFileException Damaged(string path, string what) => new($"The replay '{path}' is damaged: {what}.");
}
