namespace Swarmline.Engine.Logging;

/// <summary>Writes log lines to standard error, so standard output stays free for the run summary.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly LogLevel _minimum;

    /// <summary>A sink that writes lines of <paramref name="minimum"/> and more severe; exceptions show as their one-line message only.</summary>
    public ConsoleLogSink(LogLevel minimum = LogLevel.Info) => _minimum = minimum;

    /// <inheritdoc/>
    public void Write(LogLevel level, string text, Exception? exception)
    {
        if (level > _minimum)
        {
            return;
        }
        Console.Error.WriteLine($"[{Log.LevelName(level)}] {text}");
    }
}
