using Swarmline.Engine;
using Swarmline.Engine.Files;
using Swarmline.MediationSdk;
using Swarmline.MediationSdk.Settings;

namespace Swarmline.Mediation;

/// <summary>
/// Sets the simulated SDK up for a running engine: its timers on a worker thread in step with the engine's
/// real-time clock, callbacks through the engine's dispatcher, "ad" lines in the engine's trace, and the
/// app paused while a full-screen advert is on screen, as a phone does when an advert takes it over.
/// Make it before the adapter, which finds the SDK through <see cref="AdMediation"/>.
/// </summary>
public sealed class SimulatedMediationHost : IDisposable
{
    private readonly EngineContext _engine;
    private readonly WorkerSdkScheduler _scheduler;
    private readonly SdkTraceWriter _traceWriter;

    private SimulatedMediationHost(EngineContext engine, MediationSettings settings, bool autoCloseAdverts)
    {
        _engine = engine;
        _scheduler = new WorkerSdkScheduler(engine.Log.Exception);
        Runtime = new MediationRuntime(settings, _scheduler, engine.Dispatcher, autoCloseAdverts, engine.Log.Exception);
        _traceWriter = new SdkTraceWriter(Runtime, engine.Trace);
        Runtime.CallbackDelivered += PauseWhileFullScreen;
        _scheduler.DriveFrom(engine);
        var overlay = new GameObject(engine, "Advert overlay");
        overlay.DontDestroyOnLoad();
        Overlay = overlay.AddComponent<AdvertOverlay>();
        Overlay.Runtime = Runtime;
    }

    /// <summary>The UI that shows the SDK's adverts over the game.</summary>
    public AdvertOverlay Overlay { get; }

    public MediationRuntime Runtime { get; }

    /// <param name="engine">The engine whose clock, dispatcher, log and trace the SDK uses.</param>
    /// <param name="settings">The SDK's configuration, e.g. from <see cref="LoadSettings"/>.</param>
    /// <param name="autoCloseAdverts">Close full-screen adverts by themselves once they may be closed (headless runs).</param>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public static SimulatedMediationHost Start(EngineContext engine, MediationSettings settings, bool autoCloseAdverts)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        return new SimulatedMediationHost(engine, settings, autoCloseAdverts);
    }

    /// <summary>Names a settings file that replaces the shipped one, e.g. one that injects faults (reliability runs).</summary>
    public const string SettingsVariable = "SWARMLINE_MEDIATION_SETTINGS";

    /// <summary>Largest settings file read through <see cref="SettingsVariable"/>.</summary>
    public const long MaxSettingsFileBytes = 1024 * 1024;

    /// <summary>
    /// Reads assets/mediation.json under <paramref name="baseDirectory"/>; without one, the file that
    /// <see cref="SettingsVariable"/> names, else the app's own.
    /// </summary>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="InvalidDataException">The variable names something that is not a settings file of a sensible size.</exception>
    /// <exception cref="Swarmline.Engine.Json.JsonFormatException">The file is not a valid configuration.</exception>
    public static MediationSettings LoadSettings(string? baseDirectory = null)
    {
        if (baseDirectory is null && Environment.GetEnvironmentVariable(SettingsVariable) is { Length: > 0 } named)
        {
            string path = CheckNamedFile(named);
            return MediationSettings.Parse(ReadBounded(path), path);
        }
        return MediationSettings.Load(Path.Combine(baseDirectory ?? AppContext.BaseDirectory, "assets", MediationSettings.AssetPath));
    }

    // The variable is outside input: it may only name an existing file of modest size, which is only read.
    private static string CheckNamedFile(string named)
    {
        string path;
        try
        {
            path = Path.GetFullPath(named);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new InvalidDataException($"{SettingsVariable} must name a settings file, not '{named}': {e.Message}", e);
        }
        var file = new FileInfo(path);
        if (!file.Exists)
        {
            throw new FileNotFoundException($"{SettingsVariable} names no file: {path}.", path);
        }
        if (file.Length > MaxSettingsFileBytes)
        {
            throw new InvalidDataException($"{SettingsVariable} names {path}, of {file.Length} bytes; a settings file is at most {MaxSettingsFileBytes} bytes.");
        }
        return path;
    }

    // Bounded in size and time even where the size says nothing (a device, a pipe).
    private static string ReadBounded(string path)
    {
        try
        {
            return GuardedFile.ReadAllText(path, MaxSettingsFileBytes);
        }
        catch (FileRefusedException e)
        {
            throw new InvalidDataException($"{SettingsVariable} names {path}, which {e.Reason}; a settings file is a JSON text of at most {MaxSettingsFileBytes} bytes.", e);
        }
    }

    public void Dispose()
    {
        Overlay.Engine.Destroy(Overlay.GameObject);
        Runtime.CallbackDelivered -= PauseWhileFullScreen;
        _traceWriter.Dispose();
        _scheduler.Dispose();
    }

    private void PauseWhileFullScreen(SdkCallbackRecord record)
    {
        if (record.Format is not (AdFormat.Interstitial or AdFormat.Rewarded))
        {
            return;
        }
        if (record.Callback == "shown")
        {
            _engine.Application.NotifyPause(true);
        }
        else if (record.Callback == "closed")
        {
            _engine.Application.NotifyPause(false);
        }
    }
}
