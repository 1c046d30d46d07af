namespace Swarmline.Engine.Logging;

/// <summary>
/// Appends log lines, with stack traces of exceptions, to a file; each line is flushed. A file that
/// cannot be written (a full disk, a lost device) is dropped with one warning on the console: the game
/// goes on without its log file rather than fail over it.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;
    private readonly string _path;
    private readonly TextWriter _console;
    private bool _dropped;

    /// <summary>Opens <paramref name="path"/> for appending, creating its folder; another process may read it meanwhile.</summary>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or folder may not be written.</exception>
    public FileLogSink(string path)
        : this(path, OpenAppend(path), Console.Error)
    {
    }

    internal FileLogSink(string path, Stream stream, TextWriter console)
    {
        _path = path;
        _console = console;
        _writer = new StreamWriter(stream) { AutoFlush = true };
    }

    /// <summary>False once a write failed and the file was given up.</summary>
    public bool IsWriting
    {
        get
        {
            lock (_gate)
            {
                return !_dropped;
            }
        }
    }

    /// <inheritdoc/>
    public void Write(LogLevel level, string text, Exception? exception)
    {
        lock (_gate)
        {
            if (_dropped)
            {
                return;
            }
            try
            {
                _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} [{Log.LevelName(level)}] {text}");
                if (exception is not null)
                {
                    _writer.WriteLine(exception.ToString());
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Drop(e);
            }
        }
    }

    /// <summary>Closes the file; later lines are ignored. A file that cannot take its last bytes is closed all the same.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_dropped)
            {
                return;
            }
            _dropped = true;
            try
            {
                _writer.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _console.WriteLine($"warning: the log file '{_path}' could not be closed cleanly: {e.Message}");
                CloseQuietly();
            }
        }
    }

    private static FileStream OpenAppend(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    private void Drop(Exception e)
    {
        _dropped = true;
        _console.WriteLine($"warning: the log file '{_path}' cannot be written ({e.Message}); logging to it stopped, the game goes on.");
        CloseQuietly();
    }

    private void CloseQuietly()
    {
        // The writer still holds the unwritten line and would try it again on every close.
        try
        {
            _writer.BaseStream.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done with a file that takes no bytes.
        }
    }
}
