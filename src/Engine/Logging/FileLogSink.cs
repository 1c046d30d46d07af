namespace Swarmline.Engine.Logging;

/// <summary>Appends log lines, with stack traces of exceptions, to a file; each line is flushed.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    /// <summary>Opens <paramref name="path"/> for appending, creating its folder; another process may read it meanwhile.</summary>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or folder may not be written.</exception>
    public FileLogSink(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    /// <inheritdoc/>
    public void Write(LogLevel level, string text, Exception? exception)
    {
        _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} [{Log.LevelName(level)}] {text}");
        if (exception is not null)
        {
            _writer.WriteLine(exception.ToString());
        }
    }

    /// <summary>Closes the file; a later write throws.</summary>
    public void Dispose() => _writer.Dispose();
}
