namespace Swarmline.Engine.Logging;

/// <summary>Appends log lines, with stack traces of exceptions, to a file; each line is flushed.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Path = path;
        string? dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(LogLevel level, string text, Exception? exception)
    {
        _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} [{Log.LevelName(level)}] {text}");
        if (exception is not null)
        {
            _writer.WriteLine(exception.ToString());
        }
    }

    public void Dispose() => _writer.Dispose();
}
