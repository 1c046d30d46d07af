namespace Swarmline.Engine.Json;

/// <summary>A JSON text that cannot be read; the message says what and where (line and byte, 1-based).</summary>
public sealed class JsonFormatException : FormatException
{
    /// <summary>A read failure at <paramref name="line"/> and <paramref name="bytePositionInLine"/> (1-based), when known.</summary>
    public JsonFormatException(string message, long? line = null, long? bytePositionInLine = null, Exception? innerException = null)
        : base(message, innerException)
    {
        Line = line;
        BytePositionInLine = bytePositionInLine;
    }

    /// <summary>1-based line of the fault, when known.</summary>
    public long? Line { get; }

    /// <summary>1-based byte position within the line, when known.</summary>
    public long? BytePositionInLine { get; }
}
