using Swarmline.Engine.Tracing;

namespace Swarmline.Engine.Logging;

/// <summary>
/// The platform log: error, warning and information lines to every sink (console, file, memory) and
/// to the trace. Safe to call from any thread.
/// </summary>
public sealed class Log
{
    private readonly object _gate = new();
    private readonly List<ILogSink> _sinks = new();
    private readonly Trace _trace;

    internal Log(Trace trace) => _trace = trace;

    /// <summary>Error lines written since the context started, exception reports included.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>Warning lines written since the context started.</summary>
    public int WarningCount { get; private set; }

    /// <summary>Lines written with <see cref="Diagnostic"/>: at error level, but counted here, not in <see cref="ErrorCount"/>.</summary>
    public int DiagnosticCount { get; private set; }

    /// <summary>Sends every later line to <paramref name="sink"/> as well; the log does not dispose it.</summary>
    /// <exception cref="ArgumentNullException">The sink is null.</exception>
    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
        {
            _sinks.Add(sink);
        }
    }

    /// <summary>Stops sending lines to <paramref name="sink"/>; one never added is ignored.</summary>
    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks.Remove(sink);
        }
    }

    /// <summary>An error line: something failed and the game carried on without it.</summary>
    public void Error(string text) => Write(LogLevel.Error, text, null);

    /// <summary>
    /// An ordinary diagnostic that its code writes at error level by convention (a request address, an
    /// answer, a value): sinks and the trace get it as an error line, but it counts in
    /// <see cref="DiagnosticCount"/>, so that <see cref="ErrorCount"/> keeps to real failures.
    /// </summary>
    public void Diagnostic(string text) => Write(LogLevel.Error, text, null, diagnostic: true);

    /// <summary>A warning line: something looks wrong but was handled.</summary>
    public void Warning(string text) => Write(LogLevel.Warning, text, null);

    /// <summary>An information line: progress worth knowing, counted by neither counter.</summary>
    public void Info(string text) => Write(LogLevel.Info, text, null);

    /// <summary>An error line naming what failed and the exception's type and message; sinks get the whole exception.</summary>
    public void Exception(string what, Exception exception) =>
        Write(LogLevel.Error, $"{what}: {exception.GetType().Name}: {exception.Message}", exception);

    /// <summary>A line at <paramref name="level"/> to every sink and to the trace (the trace gets the text only).</summary>
    public void Write(LogLevel level, string text, Exception? exception) => Write(level, text, exception, diagnostic: false);

    private void Write(LogLevel level, string text, Exception? exception, bool diagnostic)
    {
        lock (_gate)
        {
            if (diagnostic)
            {
                DiagnosticCount++;
            }
            else if (level == LogLevel.Error)
            {
                ErrorCount++;
            }
            else if (level == LogLevel.Warning)
            {
                WarningCount++;
            }
            for (int i = 0; i < _sinks.Count; i++)
            {
                try
                {
                    _sinks[i].Write(level, text, exception);
                }
                catch (IOException)
                {
                    // A full disk must not take the game down with it.
                }
            }
            _trace.Log(level, text);
        }
    }

    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Error => "error",
        LogLevel.Warning => "warning",
        _ => "info",
    };
}
