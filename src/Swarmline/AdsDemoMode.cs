using Swarmline.Game.Hosting;

namespace Swarmline;

/// <summary>The ads layer without the game: the simulated SDK and its adapter on an empty boot scene.</summary>
internal sealed class AdsDemoMode : RunMode
{
    protected override void Compose(RunContext run)
    {
        run.OpenPlayerData();
        run.ApplyStoredValues();
        run.OpenWindow();
        run.Engine.Scenes.Register(BootScene.Empty());
        run.Engine.Scenes.LoadScene(0);
        try
        {
            run.Own(AdsDemo.Start(run.Engine, autoCloseAdverts: run.Options.Headless));
        }
        catch (AdsSetupException e)
        {
            throw new RunRefusedException(e.Message, e);
        }
    }

    protected override RunSummary Summarize(RunContext run, string exit) => GameMode.PlayerSummary(run, exit);
}
