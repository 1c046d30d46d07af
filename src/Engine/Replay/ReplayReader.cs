using System.Buffers.Binary;
using System.Text;

namespace Swarmline.Engine.Replay;

/// <summary>A cursor over replay records that expands the repeated ones; reading allocates only for an HTTP answer's text.</summary>
internal sealed class ReplayReader
{
    private const int KindCount = ReplayFormat.KindCount;

    private readonly byte[] _records;
    private readonly byte[] _last = new byte[KindCount * ReplayFormat.MaxFieldBytes];
    private readonly bool[] _seen = new bool[KindCount];
    private int _at;

    public ReplayReader(byte[] records) => _records = records;

    public bool AtEnd => _at >= _records.Length;

    /// <summary>Byte offset of the next record.</summary>
    public int Offset => _at;

    /// <summary>The kind of the next record; call only when not <see cref="AtEnd"/>.</summary>
    public ReplayRecordKind PeekKind() => (ReplayRecordKind)(_records[_at] & ~ReplayFormat.SameFlag);

    /// <summary>The fields of the next record, which must be of a fixed size; valid until the next read.</summary>
    public ReadOnlySpan<byte> ReadFixed()
    {
        byte raw = _records[_at++];
        int kind = raw & ~ReplayFormat.SameFlag;
        int size = ReplayFormat.FieldBytes((ReplayRecordKind)kind);
        Span<byte> last = _last.AsSpan(kind * ReplayFormat.MaxFieldBytes, size);
        if ((raw & ReplayFormat.SameFlag) == 0)
        {
            _records.AsSpan(_at, size).CopyTo(last);
            _at += size;
        }
        return last;
    }

    /// <summary>The callback place of the next record, which must be an HTTP answer.</summary>
    public int PeekHttpPlace() => BinaryPrimitives.ReadUInt16LittleEndian(_records.AsSpan(_at + 1));

    /// <summary>Reads the next record, which must be an HTTP answer.</summary>
    public ReplayHttpAnswer ReadHttp()
    {
        ReadOnlySpan<byte> r = _records.AsSpan(_at + 1);
        int place = BinaryPrimitives.ReadUInt16LittleEndian(r);
        int request = BinaryPrimitives.ReadInt32LittleEndian(r[2..]);
        int status = BinaryPrimitives.ReadInt32LittleEndian(r[6..]);
        byte errorKind = r[10];
        int at = _at + 1 + 11;
        string? error = ReadString(ref at);
        string text = ReadString(ref at) ?? "";
        _at = at;
        return new ReplayHttpAnswer(place, request, status, errorKind, error, text);
    }

    /// <summary>Looks ahead for a step record; stops at the session's end, telling whether it was a quit. Moves the cursor: <see cref="Rewind"/> after.</summary>
    public bool ScanForStep(ref bool ended, ref bool quit)
    {
        while (!AtEnd)
        {
            ReplayRecordKind kind = PeekKind();
            if (kind == ReplayRecordKind.Step)
            {
                return true;
            }
            if (kind == ReplayRecordKind.End)
            {
                ended = true;
                quit = ReadFixed()[0] != 0;
                return false;
            }
            Skip();
        }
        return false;
    }

    // Over a record already checked when the file was read.
    private void Skip()
    {
        byte raw = _records[_at];
        int size = ReplayFormat.FieldBytes((ReplayRecordKind)(raw & ~ReplayFormat.SameFlag));
        if (size < 0)
        {
            ReadHttp();
            return;
        }
        _at += (raw & ReplayFormat.SameFlag) != 0 ? 1 : 1 + size;
    }

    /// <summary>Moves the cursor back to <paramref name="offset"/>, a record start read before.</summary>
    public void Rewind(int offset) => _at = offset;

    /// <summary>Steps over the next record, checking that it is whole and known.</summary>
    public bool TrySkip(out ReplayRecordKind kind, out string problem)
    {
        byte raw = _records[_at];
        kind = (ReplayRecordKind)(raw & ~ReplayFormat.SameFlag);
        problem = "";
        if (!ReplayFormat.IsKnown((byte)kind))
        {
            problem = $"an unknown record (kind {raw}) at record byte {_at}";
            return false;
        }
        int size = ReplayFormat.FieldBytes(kind);
        if (size < 0)
        {
            if ((raw & ReplayFormat.SameFlag) != 0 || _records.Length - _at < 12 || !TrySkipString(_at + 12, out int afterError) || !TrySkipString(afterError, out int end))
            {
                problem = $"an HTTP record cut short at record byte {_at}";
                return false;
            }
            _at = end;
            return true;
        }
        if ((raw & ReplayFormat.SameFlag) != 0)
        {
            if (!_seen[(int)kind])
            {
                problem = $"a repeated {kind} record without a first one at record byte {_at}";
                return false;
            }
            _at++;
            return true;
        }
        if (_records.Length - _at - 1 < size)
        {
            problem = $"a {kind} record cut short at record byte {_at}";
            return false;
        }
        _seen[(int)kind] = true;
        _at += 1 + size;
        return true;
    }

    private bool TrySkipString(int at, out int end)
    {
        end = at;
        if (_records.Length - at < 4)
        {
            return false;
        }
        int length = BinaryPrimitives.ReadInt32LittleEndian(_records.AsSpan(at));
        if (length < -1 || length > _records.Length - at - 4)
        {
            return false;
        }
        end = at + 4 + Math.Max(length, 0);
        return true;
    }

    private string? ReadString(ref int at)
    {
        int length = BinaryPrimitives.ReadInt32LittleEndian(_records.AsSpan(at));
        at += 4;
        if (length < 0)
        {
            return null;
        }
        string s = Encoding.UTF8.GetString(_records, at, length);
        at += length;
        return s;
    }
}
