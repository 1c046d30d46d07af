using Swarmline.Game.Hosting;

namespace Swarmline;

/// <summary>The ads layer without the game: the simulated SDK and its adapter on an empty boot scene.</summary>
internal sealed class AdsDemoMode : FrameMode
{
    protected override void Compose(RunContext run)
    {
        OpenInPlaceOfTheGame(run);
        run.Engine.Scenes.LoadScene(0);
        run.Own(AdsDemo.Start(run.Engine, autoCloseAdverts: run.Options.Headless));
    }

    protected override RunSummary Summarize(RunContext run, string exit) => PlayerSummary(run, exit);
}
