namespace Swarmline.Engine.Logging;

/// <summary>Keeps log lines in memory, for tests and tools.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => _lines;

    public void Write(LogLevel level, string text, Exception? exception) => _lines.Add((level, text));

    public bool Contains(LogLevel level, string fragment) =>
        _lines.Exists(l => l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal));
}
