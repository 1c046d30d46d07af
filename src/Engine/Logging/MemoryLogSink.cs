namespace Swarmline.Engine.Logging;

/// <summary>Keeps log lines in memory, for tests and tools.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    /// <summary>Every line written so far, oldest first; exceptions are not kept.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Lines => _lines;

    /// <inheritdoc/>
    public void Write(LogLevel level, string text, Exception? exception) => _lines.Add((level, text));

    /// <summary>True when a line at exactly <paramref name="level"/> contains <paramref name="fragment"/> (ordinal).</summary>
    public bool Contains(LogLevel level, string fragment) =>
        _lines.Exists(l => l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal));
}
