using Swarmline.Game.Content;

namespace Swarmline;

/// <summary>The stress level instead of the game: no ads, no level files, and a store in memory, so the player's progress stays as it was.</summary>
internal sealed class StressMode(int bees) : FrameMode
{
    protected override void Compose(RunContext run)
    {
        run.Engine.Scenes.Register(StressScene.Definition(bees, new LevelSettings { DeveloperButtons = run.Options.Dev }));
        run.Engine.Scenes.LoadScene(StressScene.SceneName);
        run.OpenWindow();
    }
}
