namespace Swarmline.Engine.Replay;

/// <summary>
/// The replay file: the magic "SWRMRPLY", u16 <see cref="Version"/>, u32 header length, u32 CRC-32 of
/// the header, the header (the game's own bytes: its version, seed and starting data), then blocks as
/// the session runs. A block is u32 payload length, u32 CRC-32 of the payload, and the payload: whole
/// records (<see cref="ReplayRecordKind"/>), little-endian. A killed session leaves a file whose last
/// block is cut short; it plays up to the block before.
/// </summary>
public static class ReplayFormat
{
    /// <summary>Version of this layout; a file of another is refused.</summary>
    public const ushort Version = 1;

    /// <summary>Set on a kind byte whose record repeats the fields of the last one of that kind.</summary>
    public const byte SameFlag = 0x80;

    /// <summary>The largest header or block read; anything larger is damage, not a replay.</summary>
    public const int MaxSectionBytes = 64 << 20;

    /// <summary>Bytes before the header.</summary>
    internal const int PreambleBytes = 8 + 2 + 4 + 4;

    /// <summary>Bytes before each block's payload.</summary>
    internal const int BlockHeaderBytes = 8;

    /// <summary>The first bytes of every replay file.</summary>
    public static ReadOnlySpan<byte> Magic => "SWRMRPLY"u8;

    /// <summary>Field bytes of a fixed-size record; -1 for a record of variable size.</summary>
    internal static int FieldBytes(ReplayRecordKind kind) => kind switch
    {
        ReplayRecordKind.Step => 4,
        ReplayRecordKind.PointerState => 9,
        ReplayRecordKind.KeyboardAxis => 8,
        ReplayRecordKind.ScreenSize => 8,
        ReplayRecordKind.SafeArea => 16,
        ReplayRecordKind.Key => 1,
        ReplayRecordKind.WindowState => 1,
        ReplayRecordKind.WallClock => 8,
        ReplayRecordKind.End => 1,
        ReplayRecordKind.Outside => 8,
        ReplayRecordKind.Check => 16,
        ReplayRecordKind.Http => -1,
        _ => 0,
    };

    /// <summary>The largest field bytes of a fixed-size record.</summary>
    internal const int MaxFieldBytes = 16;

    /// <summary>True for a kind this version knows.</summary>
    internal static bool IsKnown(byte kind) => kind is >= (byte)ReplayRecordKind.Step and < KindCount;

    /// <summary>One more than the highest kind.</summary>
    internal const int KindCount = (int)ReplayRecordKind.Check + 1;
}
