using System.Text.Json;
using Swarmline.Engine.Logging;

namespace Swarmline.Engine.Tracing;

/// <summary>
/// The optional JSON-lines event stream for tests and tools. Every line carries "frame", "time" and
/// "type"; each line is flushed as it is written, so a killed process leaves every reported event on disk.
/// </summary>
public sealed class Trace : IDisposable
{
    private static readonly byte[] NewLine = "\n"u8.ToArray();

    private readonly object _gate = new();
    private readonly FrameTime _time;
    private Stream? _stream;
    private Utf8JsonWriter? _writer;
    private bool _ownsStream;

    internal Trace(FrameTime time) => _time = time;

    /// <summary>True while a stream is open; check it before building costly fields.</summary>
    public bool Enabled => _writer is not null;

    /// <summary>Starts writing to a file, replacing an earlier file of that name and closing any earlier stream.</summary>
    public void Open(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        Open(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), ownsStream: true);
    }

    /// <summary>Starts writing to <paramref name="stream"/>, closing any earlier one; with <paramref name="ownsStream"/> the trace disposes it on close.</summary>
    public void Open(Stream stream, bool ownsStream = false)
    {
        lock (_gate)
        {
            CloseLocked();
            _stream = stream;
            _ownsStream = ownsStream;
            _writer = new Utf8JsonWriter(stream, new JsonWriterOptions { SkipValidation = false });
        }
    }

    /// <summary>
    /// Begins one event; add its fields and dispose it to write the line. The trace is locked until then,
    /// so always dispose it (<c>using</c>). While the trace is off the event is inert.
    /// </summary>
    public TraceEvent Begin(string type)
    {
        Monitor.Enter(_gate);
        if (_writer is null)
        {
            Monitor.Exit(_gate);
            return default;
        }
        _writer.WriteStartObject();
        _writer.WriteNumber("frame", _time.FrameCount);
        _writer.WriteNumber("time", Math.Round(_time.Time, 6));
        _writer.WriteString("type", type);
        return new TraceEvent(this, _writer);
    }

    /// <summary>A "scene" line: the named scene has been built.</summary>
    public void Scene(string name)
    {
        if (!Enabled)
        {
            return;
        }
        using TraceEvent e = Begin("scene");
        e.Field("name", name);
    }

    /// <summary>A "store" line: a stored integer changed.</summary>
    public void Store(string key, int value)
    {
        if (!Enabled)
        {
            return;
        }
        using TraceEvent e = Begin("store");
        e.Field("key", key);
        e.Field("value", value);
    }

    /// <summary>A "haptic" line: a pulse of the named kind.</summary>
    public void Haptic(string kind)
    {
        if (!Enabled)
        {
            return;
        }
        using TraceEvent e = Begin("haptic");
        e.Field("kind", kind);
    }

    /// <summary>A "log" line with the level and text of a log line.</summary>
    public void Log(LogLevel level, string text)
    {
        if (!Enabled)
        {
            return;
        }
        using TraceEvent e = Begin("log");
        e.Field("level", Logging.Log.LevelName(level));
        e.Field("text", text);
    }

    internal void End(Utf8JsonWriter writer)
    {
        try
        {
            writer.WriteEndObject();
            writer.Flush();
            writer.Reset();
            _stream!.Write(NewLine);
            _stream.Flush();
        }
        catch (IOException)
        {
            // A trace that cannot be written is dropped, not fatal.
            CloseLocked();
        }
        finally
        {
            Monitor.Exit(_gate);
        }
    }

    /// <summary>Stops writing; later events are inert until the next <see cref="Open(Stream, bool)"/>.</summary>
    public void Close()
    {
        lock (_gate)
        {
            CloseLocked();
        }
    }

    /// <summary>Closes the trace, as <see cref="Close"/>.</summary>
    public void Dispose() => Close();

    private void CloseLocked()
    {
        _writer?.Dispose();
        _writer = null;
        if (_ownsStream)
        {
            _stream?.Dispose();
        }
        _stream = null;
    }
}
