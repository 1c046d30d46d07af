/*
 * Collects what a trace writes, one JSON event per line, so that tests can read it back. Bytes go
 * through the span overload of Write into a memory buffer, and Events decodes the whole buffer
 * anew at each call.
 */
using System.Text;
using System.Text.Json;

namespace Swarmline.Engine.Tests.Platform;

/// <summary>A trace target kept in memory; <see cref="OnWrite"/> runs whenever the trace writes an event (not its line break).</summary>
internal sealed class TraceCapture : Stream
{
    private readonly MemoryStream _buffer = new();

    public Action? OnWrite { get; set; }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => _buffer.Length;

    public override long Position
    {
        get => _buffer.Position;
        set => throw new NotSupportedException();
    }

    /// <summary>The events written so far, parsed.</summary>
    public List<JsonElement> Events()
    {
        var events = new List<JsonElement>();
        foreach (string line in Encoding.UTF8.GetString(_buffer.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // The document is disposed at the end of each pass, so the element is cloned to stay
            // usable afterwards.
            using var doc = JsonDocument.Parse(line);
            events.Add(doc.RootElement.Clone());
        }
        return events;
    }

    public List<JsonElement> Events(string type) =>
        Events().FindAll(e => e.GetProperty("type").GetString() == type);

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // The callback runs before the bytes are stored, so Events called from it does not yet
        // include this event. The line break is recognised just when it is written on its own.
        if (!buffer.SequenceEqual("\n"u8))
        {
            OnWrite?.Invoke();
        }
        _buffer.Write(buffer);
    }
}
