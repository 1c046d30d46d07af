namespace Swarmline.Engine.Logging;

/// <summary>Receives every log line; called under the log's lock, so it need not be thread-safe.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text, Exception? exception);
}
