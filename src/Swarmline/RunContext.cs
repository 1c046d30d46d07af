using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Text.Json;
using Swarmline.Engine;
using Swarmline.Engine.Desktop;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Replay;
using Swarmline.Engine.Storage;

namespace Swarmline;

/// <summary>
/// What one run of the process holds: its options and output, the engine with its log sinks and trace,
/// the player's data, the window, and whatever a run mode starts on them. Everything it is given to own
/// is disposed in one chain, last acquired first, whether the run got to its frames or not.
/// </summary>
internal sealed class RunContext : IDisposable
{
    private readonly Stack<IDisposable> _owned = new();
    private DataFolderLock? _dataLock;
    private Task<string?>? _displayCheck;
    private EngineContext? _engine;
    private QuitSignal? _quit;

    public RunContext(GameOptions options, TextWriter stdout, TextWriter? stderr = null)
    {
        Options = options;
        Out = stdout;
        Error = stderr ?? TextWriter.Null;
    }

    public GameOptions Options { get; }

    public TextWriter Out { get; }

    /// <summary>Standard error, for what the player is told before the engine runs.</summary>
    public TextWriter Error { get; }

    /// <summary>The data folder's log file, once <see cref="OpenPlayerData"/> has opened it; lines written to it alone stay out of the trace.</summary>
    public FileLogSink? FileLog { get; private set; }

    /// <summary>Real time since the run began, for the summary.</summary>
    public Stopwatch Wall { get; } = Stopwatch.StartNew();

    /// <exception cref="InvalidOperationException">Before <see cref="OpenEngine"/>.</exception>
    public EngineContext Engine => _engine ?? throw new InvalidOperationException("The run's engine is not open yet.");

    /// <summary>The window, once <see cref="OpenWindow"/> has opened one; null in headless runs.</summary>
    public DesktopWindow? Window { get; private set; }

    /// <summary>Takes <paramref name="resource"/> into the disposal chain and hands it back.</summary>
    public T Own<T>(T resource)
        where T : IDisposable
    {
        _owned.Push(resource);
        return resource;
    }

    /// <summary>The engine with the run's seed, warnings on the console, the trace file if one was asked for, and the quit signal.</summary>
    /// <exception cref="RunRefusedException">The trace file cannot be written.</exception>
    public void OpenEngine()
    {
        _engine = Own(new EngineContext(Options.Seed));
        _engine.Log.AddSink(new ConsoleLogSink(LogLevel.Warning));
        if (Options.TracePath is not null)
        {
            try
            {
                _engine.Trace.Open(Options.TracePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new RunRefusedException($"cannot write the trace file '{Options.TracePath}': {e.Message}", e);
            }
        }
        _quit = Own(new QuitSignal());
    }

    /// <summary>Takes the player's data folder for this run; <see cref="OpenPlayerData"/> does it too when not yet done.</summary>
    /// <exception cref="DataDirectoryException">Another game holds the folder, or it cannot be created.</exception>
    public void LockPlayerData() => _dataLock ??= Own(DataFolderLock.Acquire(Options.DataDirectory));

    /// <summary>The player's data folder: its lock, the log file, then the store.</summary>
    /// <exception cref="DataDirectoryException">Another game holds the folder, or it cannot be created or written.</exception>
    public void OpenPlayerData()
    {
        LockPlayerData();
        FileLog = Own(PlayerData.Open(Engine, Options.DataDirectory));
    }

    /// <summary>Writes the stored values asked for with --set, in the order given.</summary>
    public void ApplyStoredValues()
    {
        foreach (KeyValuePair<string, int> setting in Options.Settings)
        {
            Engine.Store.SetInt(setting.Key, setting.Value);
        }
    }

    /// <summary>
    /// Starts the display check of <see cref="OpenWindow"/> on a worker (its first socket costs some
    /// 20 ms), so it runs while the engine opens and the player's data is read; its answer still
    /// stops the run where it did, before the window.
    /// </summary>
    public void CheckDisplayAhead()
    {
        if (!Options.Headless)
        {
            _displayCheck ??= Task.Run(DisplayCheck.Missing);
        }
    }

    /// <summary>Opens the window, unless the run is headless.</summary>
    /// <exception cref="RunRefusedException">There is no display, or the window could not be opened on it.</exception>
    public void OpenWindow()
    {
        if (Options.Headless)
        {
            return;
        }
        // The worker's null is an answer too (a display is there), not a reason to ask again.
        string? missing = _displayCheck is null ? DisplayCheck.Missing() : _displayCheck.GetAwaiter().GetResult();
        if (missing is not null)
        {
            throw new RunRefusedException(missing);
        }
        try
        {
            Window = Own(new DesktopWindow(Engine, WindowOptions.From(Options)));
        }
        catch (InvalidOperationException e)
        {
            // The window library found the display unusable after all (no OpenGL 3.3, a refused connection).
            throw new RunRefusedException(e.Message, e);
        }
    }

    /// <summary>Runs frames until the frame count or a quit (Ctrl+C, SIGTERM, the game's own, the window's close); says which: "frames" or "quit".</summary>
    /// <remarks>A replay ends after its last recorded frame, as its session did.</remarks>
    public string RunFrames()
    {
        ReplayBoundary replay = Engine.Replay;
        if (Window is not null)
        {
            string exit = Window.Run(Options.Frames, Options.FrameTime, () => _quit!.Requested || replay.Finished);
            return replay.Finished ? ReplayExit(replay) : exit;
        }
        float dt = Options.FrameTime ?? GameOptions.DefaultHeadlessFrameTime;
        for (long i = 0; Options.Frames is null || i < Options.Frames; i++)
        {
            if (replay.Finished)
            {
                return ReplayExit(replay);
            }
            if (_quit!.Requested || Engine.Application.QuitRequested)
            {
                return "quit";
            }
            Engine.Step(dt);
        }
        return "frames";
    }

    private static string ReplayExit(ReplayBoundary replay) => replay.EndedByQuit ? "quit" : "frames";

    /// <summary>
    /// Writes what stopped the run to the data folder's log and standard error, naming the session's
    /// replay to attach to a bug report; the replay keeps every frame up to the crash.
    /// </summary>
    public void ReportCrash(Exception e)
    {
        string? replay = _engine?.Replay.RecordingPath;
        string attach = replay is null ? "" : $" Attach this session's replay to the bug report: '{replay}'.";
        try
        {
            FileLog?.Write(LogLevel.Error, $"Swarmline stopped on an unexpected error.{attach}", e);
            Error.WriteLine($"swarmline: stopped on an unexpected error: {e.Message}.{attach}");
        }
        catch (Exception report) when (report is IOException or ObjectDisposedException)
        {
            // The crash itself still reaches the runtime's own report.
        }
    }

    /// <summary>Prints the one-line JSON summary on standard output.</summary>
    public void Report(RunSummary summary) => Out.WriteLine(JsonSerializer.Serialize(summary));

    public void Dispose()
    {
        // As nested usings would: one failing disposal does not leave the rest open.
        List<Exception>? failures = null;
        while (_owned.TryPop(out IDisposable? resource))
        {
            try
            {
                resource.Dispose();
            }
            catch (Exception e)
            {
                (failures ??= new List<Exception>()).Add(e);
            }
        }
        if (failures is not null)
        {
            if (failures.Count == 1)
            {
                ExceptionDispatchInfo.Throw(failures[0]);
            }
            throw new AggregateException(failures);
        }
    }
}
