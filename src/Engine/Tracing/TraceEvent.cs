using System.Text.Json;

namespace Swarmline.Engine.Tracing;

/// <summary>One trace line being written; a default value (trace off) ignores every field.</summary>
public readonly ref struct TraceEvent
{
    private readonly Trace? _trace;
    private readonly Utf8JsonWriter? _writer;

    internal TraceEvent(Trace trace, Utf8JsonWriter writer)
    {
        _trace = trace;
        _writer = writer;
    }

    /// <summary>Adds a text field; null is written as JSON null.</summary>
    public TraceEvent Field(string name, string? value)
    {
        _writer?.WriteString(name, value);
        return this;
    }

    /// <summary>Adds an integer field.</summary>
    public TraceEvent Field(string name, long value)
    {
        _writer?.WriteNumber(name, value);
        return this;
    }

    /// <summary>Adds a number field; NaN and infinities are written as null, which JSON cannot hold otherwise.</summary>
    public TraceEvent Field(string name, double value)
    {
        if (_writer is not null)
        {
            if (double.IsFinite(value))
            {
                _writer.WriteNumber(name, value);
            }
            else
            {
                _writer.WriteNull(name);
            }
        }
        return this;
    }

    /// <summary>Adds a true or false field.</summary>
    public TraceEvent Field(string name, bool value)
    {
        _writer?.WriteBoolean(name, value);
        return this;
    }

    /// <summary>Writes and flushes the line and releases the trace; a write failure closes the trace.</summary>
    public void Dispose()
    {
        if (_writer is not null)
        {
            _trace!.End(_writer);
        }
    }
}
