using Swarmline.Game.Content;

namespace Swarmline;

/// <summary>The presenter's showcase scene instead of the game: the player's data and window, no ads, no level files.</summary>
internal sealed class ShowcaseMode : FrameMode
{
    protected override void Compose(RunContext run)
    {
        OpenInPlaceOfTheGame(run);
        run.Engine.Scenes.Register(ShowcaseScene.Definition());
        run.Engine.Scenes.LoadScene(ShowcaseScene.SceneName);
    }

    protected override RunSummary Summarize(RunContext run, string exit) => PlayerSummary(run, exit);
}
