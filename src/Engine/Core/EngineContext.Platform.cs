using Swarmline.Engine.Net;
using Swarmline.Engine.Platform;
using Swarmline.Engine.Replay;
using Swarmline.Engine.Storage;

namespace Swarmline.Engine;

/// <summary>The platform services: stored values, HTTP, haptics, app notifications and the native bridge.</summary>
public sealed partial class EngineContext
{
    private KeyValueStore _store = null!;
    private HttpService _http = null!;

    /// <summary>
    /// The player's persistent values. In memory on a new context, so tests need no disk; the host
    /// opens the file-backed store with <see cref="OpenStore"/> (or assigns one).
    /// </summary>
    /// <exception cref="ArgumentNullException">Set to null.</exception>
    public KeyValueStore Store
    {
        get => _store;
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>HTTP requests whose completions run on the main thread.</summary>
    public HttpService Http => _http;

    /// <summary>Where the host's calls, the frame times, the wall clock and the HTTP answers are recorded for a replay, or fed from one.</summary>
    public ReplayBoundary Replay { get; private set; } = null!;

    /// <summary>The wall clock every reader in the game goes through, so a replay can record and feed it.</summary>
    public TimeProvider WallClock { get; private set; } = null!;

    /// <summary>Vibration requests for the presenter to play.</summary>
    public Haptics Haptics { get; private set; } = null!;

    /// <summary>Focus, pause and quit notifications, and what the app knows about itself.</summary>
    public ApplicationEvents Application { get; private set; } = null!;

    /// <summary>Native classes by name; desktop stand-ins of the phone's.</summary>
    public NativeBridge Bridge { get; private set; } = null!;

    /// <summary>Opens the file-backed store in <paramref name="dataDirectory"/> and makes it this context's <see cref="Store"/>.</summary>
    /// <exception cref="DataDirectoryException">The folder cannot be created, read or written.</exception>
    public KeyValueStore OpenStore(string dataDirectory) => Store = KeyValueStore.Open(dataDirectory, Log, Trace);

    partial void InitPlatform()
    {
        _store = new KeyValueStore(Log, Trace);
        Replay = new ReplayBoundary(this);
        WallClock = new WallClock(Replay);
        Dispatcher.Replay = Replay;
        _http = new HttpService(Dispatcher, Log, Trace) { Replay = Replay };
        Haptics = new Haptics(Log, Trace);
        Application = new ApplicationEvents(Log);
        Bridge = new NativeBridge();
    }

    partial void DisposePlatform()
    {
        _http.Dispose();
        Replay.Dispose();
    }
}
