namespace Swarmline;

/// <summary>What the command line asked for.</summary>
public sealed record GameOptions
{
    public const float DefaultHeadlessFrameTime = 1f / 60f;

    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; null runs until the game quits.</summary>
    public long? Frames { get; init; }

    /// <summary>Fixed frame time in seconds; null means the headless default or the window's real time.</summary>
    public float? FrameTime { get; init; }

    public int Seed { get; init; }

    public required string DataDirectory { get; init; }

    public string? TracePath { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>Stored progress values to write before boot, in the order given.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Settings { get; init; } = [];

    /// <summary>Where the level files are; null means the shipped ones.</summary>
    public string? LevelsDirectory { get; init; }

    /// <summary>Show the developer buttons.</summary>
    public bool Dev { get; init; }

    /// <summary>Run the ads demo: the simulated SDK and the adapter, without the game.</summary>
    public bool AdsDemo { get; init; }

    /// <summary>Base address of another ads backend; null means the settings file's choice (by default the embedded one).</summary>
    public string? Backend { get; init; }

    /// <summary>Use no ads backend at all.</summary>
    public bool Offline { get; init; }

    public string? PublicIpService { get; init; }

    public string? GeoService { get; init; }

    /// <summary>Make a new advertising identifier for this install.</summary>
    public bool ResetAdId { get; init; }

    public const int DefaultWindowWidth = 540;

    public const int DefaultWindowHeight = 960;

    public int WindowWidth { get; init; } = DefaultWindowWidth;

    public int WindowHeight { get; init; } = DefaultWindowHeight;

    /// <summary>The size came from --window: it wins over the size and full screen the player's store remembers.</summary>
    public bool WindowSizeGiven { get; init; }

    /// <summary>Simulate a notch and a home bar in the window.</summary>
    public bool SimulateSafeArea { get; init; }

    /// <summary>Haptic pulses do not shake the screen.</summary>
    public bool NoShake { get; init; }

    /// <summary>PNGs to save at given game times (window only).</summary>
    public IReadOnlyList<Engine.Desktop.ScheduledScreenshot> Screenshots { get; init; } = Array.Empty<Engine.Desktop.ScheduledScreenshot>();

    /// <summary>A panel of the pause menu that the game opens by itself once, at a game time.</summary>
    public Game.Content.PanelRequest? OpenPanel { get; init; }

    /// <summary>Load the presenter's showcase scene instead of the boot scene.</summary>
    public bool Showcase { get; init; }

    /// <summary>Run the stress level with this many bees instead of the game, on a store of its own; null plays the game.</summary>
    public int? Stress { get; init; }

    /// <summary>Print the balance table of every level and add-bee level instead of playing.</summary>
    public bool Balance { get; init; }

    /// <summary>Record the session to the data folder's replays also headless (a window run always records).</summary>
    public bool Record { get; init; }

    /// <summary>Play this replay back instead of a new session; null plays the game.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Full-screen adverts close by themselves; null means only headless, where nobody is there to close them. A replay sets what its session had.</summary>
    public bool? AutoCloseAdvertsSetting { get; init; }

    /// <summary>Whether full-screen adverts close by themselves in this run.</summary>
    public bool AutoCloseAdverts => AutoCloseAdvertsSetting ?? Headless;

    /// <summary>Where the balance run writes its heatmap PNG.</summary>
    public string? Heatmap { get; init; }
}
