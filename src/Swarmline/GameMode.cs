using Swarmline.Game.Content;
using Swarmline.Game.Hosting;

namespace Swarmline;

/// <summary>The game: the player's data, the level files, the ads layer with its backend, and the boot scene that starts the stored level.</summary>
internal sealed class GameMode : FrameMode
{
    private readonly SessionPlayback? _playback;
    private GameSession? _session;
    private EmbeddedBackend? _backend;
    private bool _reportsBackend;

    /// <summary>A new session, or with <paramref name="playback"/> a recorded one played back.</summary>
    public GameMode(SessionPlayback? playback = null) => _playback = playback;

    protected override void Compose(RunContext run)
    {
        // The level files need no engine: they are read on a worker while the window opens. A bad one
        // still stops the run before its first frame of play.
        Task<IReadOnlyList<LevelData>> levels = Task.Run(() => LevelLoader.LoadAll(run.Options.LevelsDirectory ?? GameSession.DefaultLevelsDirectory));
        // The ads settings and the embedded backend get ready on a worker thread while the player's data
        // is read and the window opens; they need only the data folder, taken first.
        run.LockPlayerData();
        AdsPreparation? preparing = _playback is null ? run.Own(AdsPreparation.Start(run.Options)) : null;
        run.OpenPlayerData();
        SessionRecording? recording = _playback is null ? SessionRecording.Begin(run) : null;
        if (_playback is not null)
        {
            run.Engine.Replay.Play(_playback.File);
        }
        run.OpenWindow();
        _session = OpenSession(run, levels.GetAwaiter().GetResult());
        run.ApplyStoredValues();
        // A replay's screen gets the size the session's window gave it here.
        run.Engine.Replay.CatchUp();
        PreparedAds prepared = preparing?.Wait() ?? _playback!.Prepare();
        recording?.Open(prepared);
        if (prepared.SettingsRepair is not null)
        {
            run.Engine.Log.Error(prepared.SettingsRepair);
        }
        AdsLayer ads = run.Own(StartAds(run, prepared));
        // Only a run whose ads started tells its log how many revenue records the backend holds.
        _backend = prepared.Backend;
        _reportsBackend = _backend is not null || _playback?.Header.EmbeddedBackend == true;
        run.Engine.Scenes.Register(BootScene.WithAds(_session, ads));
        run.Engine.Scenes.LoadScene(0);
    }

    protected override void EndFrames(RunContext run)
    {
        if (_reportsBackend)
        {
            EmbeddedBackend.ReportRecords(run.Engine.Log, run.Engine.Replay, _backend);
        }
    }

    protected override RunSummary Summarize(RunContext run, string exit)
    {
        GameSession session = _session ?? throw new InvalidOperationException("The game is summarised before it was composed.");
        RunSummary summary = PlayerSummary(run, exit) with { Wins = session.Wins, Losses = session.Losses };
        // A replay tells of the session it plays, not of the copy it plays on.
        return _playback is null ? summary : summary with { DataDirectory = _playback.Header.DataDirectory };
    }

    private static GameSession OpenSession(RunContext run, IReadOnlyList<LevelData> levels) =>
        GameSession.Create(run.Engine, levels,
            new LevelSettings { DeveloperButtons = run.Options.Dev, NoShake = run.Options.NoShake, OpenPanel = run.Options.OpenPanel }, run.Options.Autoplay);

    private static AdsLayer StartAds(RunContext run, PreparedAds prepared) =>
        AdsLayer.Start(run.Engine, prepared.Files, new AdsLayerOptions
        {
            Endpoints = prepared.Endpoints,
            DataDirectory = run.Options.DataDirectory,
            ResetAdvertisingId = run.Options.ResetAdId,
            AdvertisingId = prepared.AdvertisingId,
            AutoCloseAdverts = run.Options.AutoCloseAdverts,
            BackendFailure = prepared.BackendFailure,
        });
}
