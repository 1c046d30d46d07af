using System.Globalization;
using Swarmline.Engine;
using Swarmline.Engine.Platform;
using Swarmline.Engine.Tracing;

/// <summary>
/// The game state hub of a level scene: phase flags, the finish count and the hooks through which
/// the level's objects signal each other. Raise hooks with the Raise methods so each raise is traced.
/// </summary>
public sealed class GameManager : Component
{
    private static readonly ContextLocal<GameManager?> Hub = new(null);

    public bool FullHoneycomb;
    public bool FightState;
    public bool BossState;
    public bool IsGameplay;
    public int BeesCount;
    public Action<int>? SpawnNewBee;
    public Action? RefreshBees;
    public Action? LoseGame;
    public Action? WinGame;
    public Action? FinalScreen;
    public Action? StartGame;
    public Action? Honecomb;
    private float timer;

    /// <summary>The hub of the level scene currently loaded in the current engine context.</summary>
    public static GameManager? singleton => Live(Hub.Current);

    /// <summary>The hub of the level scene loaded in <paramref name="context"/>: what a component asks of its own engine.</summary>
    internal static GameManager? Of(EngineContext context) => Live(Hub.Get(context));

    /// <summary>Seconds left before the next fight pulse.</summary>
    internal float PulseTimer => timer;

    protected override void Awake() => Hub.Set(Engine, this);

    protected override void Start() => SendMetricaEvent("level_start", EventMessageType.start);

    protected override void Update()
    {
        // A pulse belongs to a fight that is going on; a lost level ends it, though the flag stays set.
        if ((!FightState && !BossState) || LevelLost)
        {
            return;
        }
        if (timer <= 0f)
        {
            Engine.Haptics.Pulse(HapticKind.Light);
            timer = 0.1f;
        }
        timer -= Engine.Time.DeltaTime;
    }

    /// <summary>
    /// Loads the level scene of the stored level; the stored level itself is left as it is. A stored
    /// level with no scene goes through the boot scene, which reports it and falls back to level 1.
    /// </summary>
    public void LoadNextLevel()
    {
        string name = "Level_" + SaveController.GetLevel().ToString(CultureInfo.InvariantCulture);
        if (Engine.Scenes.Exists(name))
        {
            Engine.Scenes.LoadScene(name);
        }
        else
        {
            Engine.Scenes.LoadScene(0);
        }
    }

    /// <summary>True once the level is lost: the fight pulse stops.</summary>
    public bool LevelLost { get; private set; }

    /// <summary>True once this level has moved the stored level on along the cycle (the win panel, a watched skip).</summary>
    public bool LevelAdvanced { get; private set; }

    /// <summary>Moves the stored level on along the level cycle, at most once per level.</summary>
    public void AdvanceLevel()
    {
        if (LevelAdvanced)
        {
            return;
        }
        LevelAdvanced = true;
        SaveController.AdvanceLevelCycle();
    }

    /// <summary>Goes on to the next level: during play, after a loss, or on the win panel, which has advanced the level already.</summary>
    public void SkipLevel()
    {
        AdvanceLevel();
        LoadNextLevel();
    }

    /// <summary>
    /// The level's metrics hook. The game has no analytics sink, so nothing is gathered; one would
    /// take the level's number, count and loop (<see cref="SaveController"/>) with the message.
    /// </summary>
    public void SendMetricaEvent(string message, EventMessageType type)
    {
        _ = message;
        _ = type;
    }

    public void RaiseStartGame() => Raise(StartGame, nameof(StartGame));

    public void RaiseSpawnNewBee(int count)
    {
        using (TraceEvent e = Engine.Trace.Begin("hook"))
        {
            e.Field("name", nameof(SpawnNewBee)).Field("count", count);
        }
        SpawnNewBee?.Invoke(count);
    }

    public void RaiseRefreshBees() => Raise(RefreshBees, nameof(RefreshBees));

    public void RaiseLoseGame()
    {
        LevelLost = true;
        Raise(LoseGame, nameof(LoseGame));
    }

    public void RaiseWinGame() => Raise(WinGame, nameof(WinGame));

    public void RaiseFinalScreen() => Raise(FinalScreen, nameof(FinalScreen));

    public void RaiseHonecomb() => Raise(Honecomb, nameof(Honecomb));

    // Between levels (the boot scene) there is no hub.
    private static GameManager? Live(GameManager? hub) => hub is not null && !hub.IsDestroyed ? hub : null;

    private void Raise(Action? hook, string name)
    {
        using (TraceEvent e = Engine.Trace.Begin("hook"))
        {
            e.Field("name", name);
        }
        hook?.Invoke();
    }
}
