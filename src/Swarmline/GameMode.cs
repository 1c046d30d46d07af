using Swarmline.Game.Content;
using Swarmline.Game.Hosting;

namespace Swarmline;

/// <summary>The game: the player's data, the level files, the ads layer with its backend, and the boot scene that starts the stored level.</summary>
internal sealed class GameMode : FrameMode
{
    private GameSession? _session;

    protected override void Compose(RunContext run)
    {
        run.OpenPlayerData();
        // The ads settings and the embedded backend get ready on a worker thread while the levels are read and the window opens.
        AdsPreparation preparing = run.Own(AdsPreparation.Start(run.Options));
        _session = OpenSession(run);
        run.ApplyStoredValues();
        run.OpenWindow();
        PreparedAds prepared = preparing.Wait();
        if (prepared.SettingsRepair is not null)
        {
            run.Engine.Log.Error(prepared.SettingsRepair);
        }
        AdsLayer ads = run.Own(StartAds(run, prepared));
        if (prepared.Backend is not null)
        {
            // Only a run whose ads started tells its log how many revenue records the backend holds.
            prepared.Backend.Log = run.Engine.Log;
        }
        run.Engine.Scenes.Register(BootScene.WithAds(_session, ads));
        run.Engine.Scenes.LoadScene(0);
    }

    protected override RunSummary Summarize(RunContext run, string exit)
    {
        GameSession session = _session ?? throw new InvalidOperationException("The game is summarised before it was composed.");
        return PlayerSummary(run, exit) with { Wins = session.Wins, Losses = session.Losses };
    }

    private static GameSession OpenSession(RunContext run) =>
        GameSession.Create(run.Engine, run.Options.LevelsDirectory ?? GameSession.DefaultLevelsDirectory,
            new LevelSettings { DeveloperButtons = run.Options.Dev, NoShake = run.Options.NoShake, OpenPanel = run.Options.OpenPanel }, run.Options.Autoplay);

    private static AdsLayer StartAds(RunContext run, PreparedAds prepared) =>
        AdsLayer.Start(run.Engine, prepared.Files, new AdsLayerOptions
        {
            Endpoints = prepared.Endpoints,
            DataDirectory = run.Options.DataDirectory,
            ResetAdvertisingId = run.Options.ResetAdId,
            AutoCloseAdverts = run.Options.Headless,
            BackendFailure = prepared.BackendFailure,
        });
}
