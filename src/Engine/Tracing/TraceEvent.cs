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

    public TraceEvent Field(string name, string? value)
    {
        _writer?.WriteString(name, value);
        return this;
    }

    public TraceEvent Field(string name, long value)
    {
        _writer?.WriteNumber(name, value);
        return this;
    }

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

    public TraceEvent Field(string name, bool value)
    {
        _writer?.WriteBoolean(name, value);
        return this;
    }

    public void Dispose()
    {
        if (_writer is not null)
        {
            _trace!.End(_writer);
        }
    }
}
