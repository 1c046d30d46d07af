using System.Buffers.Binary;
using System.Text;
using Swarmline.Engine.Files;

namespace Swarmline.Engine.Replay;

/// <summary>
/// Collects records in one preallocated buffer and appends them to the file as checksummed blocks.
/// Records made before the file is open wait in the buffer. Writing a record allocates nothing; the
/// buffer only grows for a large HTTP answer.
/// </summary>
internal sealed class ReplayWriter : IDisposable
{
    private const int KindCount = ReplayFormat.KindCount;

    private readonly byte[] _last = new byte[KindCount * ReplayFormat.MaxFieldBytes];
    private readonly bool[] _seen = new bool[KindCount];
    private byte[] _buffer = new byte[16 * 1024];
    // The block header's place stays free at the front, so a block goes out in one write.
    private int _length = ReplayFormat.BlockHeaderBytes;
    private Stream? _stream;

    /// <summary>Bytes written to the file so far.</summary>
    public long BytesWritten { get; private set; }

    /// <summary>True once <see cref="Open"/> has run and until disposal.</summary>
    public bool IsOpen => _stream is not null;

    /// <summary>Writes the preamble and <paramref name="header"/> to <paramref name="stream"/>, which this writer then owns, and the records made so far.</summary>
    public void Open(Stream stream, ReadOnlySpan<byte> header)
    {
        Span<byte> preamble = stackalloc byte[ReplayFormat.PreambleBytes];
        ReplayFormat.Magic.CopyTo(preamble);
        BinaryPrimitives.WriteUInt16LittleEndian(preamble[8..], ReplayFormat.Version);
        BinaryPrimitives.WriteUInt32LittleEndian(preamble[10..], (uint)header.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(preamble[14..], Crc32.Of(header));
        stream.Write(preamble);
        stream.Write(header);
        BytesWritten = preamble.Length + header.Length;
        _stream = stream;
        Flush();
    }

    /// <summary>Adds a fixed-size record; one equal to the last of its kind costs one byte.</summary>
    public void Add(ReplayRecordKind kind, ReadOnlySpan<byte> fields)
    {
        Span<byte> last = _last.AsSpan((int)kind * ReplayFormat.MaxFieldBytes, fields.Length);
        Reserve(1 + fields.Length);
        if (_seen[(int)kind] && fields.SequenceEqual(last))
        {
            _buffer[_length++] = (byte)((byte)kind | ReplayFormat.SameFlag);
            return;
        }
        _seen[(int)kind] = true;
        fields.CopyTo(last);
        _buffer[_length++] = (byte)kind;
        fields.CopyTo(_buffer.AsSpan(_length));
        _length += fields.Length;
    }

    /// <summary>Adds an HTTP answer.</summary>
    public void AddHttp(int place, int request, int status, byte errorKind, string? error, string text)
    {
        Reserve(1 + 11 + 8 + (error is null ? 0 : Encoding.UTF8.GetMaxByteCount(error.Length)) + Encoding.UTF8.GetMaxByteCount(text.Length));
        Span<byte> b = _buffer.AsSpan(_length);
        b[0] = (byte)ReplayRecordKind.Http;
        BinaryPrimitives.WriteUInt16LittleEndian(b[1..], (ushort)Math.Min(place, ushort.MaxValue));
        BinaryPrimitives.WriteInt32LittleEndian(b[3..], request);
        BinaryPrimitives.WriteInt32LittleEndian(b[7..], status);
        b[11] = errorKind;
        int at = 12;
        at += WriteString(b[at..], error);
        at += WriteString(b[at..], text);
        _length += at;
    }

    /// <summary>Appends the records made since the last block as one block and hands it to the system, so a killed process keeps it.</summary>
    public void Flush()
    {
        if (_stream is null || _length == ReplayFormat.BlockHeaderBytes)
        {
            return;
        }
        int payload = _length - ReplayFormat.BlockHeaderBytes;
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer, (uint)payload);
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(4), Crc32.Of(_buffer.AsSpan(ReplayFormat.BlockHeaderBytes, payload)));
        _stream.Write(_buffer, 0, _length);
        _stream.Flush();
        BytesWritten += _length;
        _length = ReplayFormat.BlockHeaderBytes;
    }

    public void Dispose()
    {
        if (_stream is null)
        {
            return;
        }
        try
        {
            Flush();
        }
        finally
        {
            _stream.Dispose();
            _stream = null;
        }
    }

    private static int WriteString(Span<byte> to, string? s)
    {
        if (s is null)
        {
            BinaryPrimitives.WriteInt32LittleEndian(to, -1);
            return 4;
        }
        int n = Encoding.UTF8.GetBytes(s, to[4..]);
        BinaryPrimitives.WriteInt32LittleEndian(to, n);
        return 4 + n;
    }

    private void Reserve(int bytes)
    {
        if (_buffer.Length - _length < bytes)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + bytes));
        }
    }
}
