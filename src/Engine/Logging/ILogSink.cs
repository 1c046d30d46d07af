namespace Swarmline.Engine.Logging;

/// <summary>Receives every log line; called under the log's lock, so it need not be thread-safe.</summary>
public interface ILogSink
{
    /// <summary>One line at <paramref name="level"/>; <paramref name="exception"/> is set for an exception report. An <see cref="IOException"/> thrown here is swallowed.</summary>
    void Write(LogLevel level, string text, Exception? exception);
}
