using Swarmline.Engine;
using Swarmline.Engine.Scenes;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

public sealed class LevelStartSyncTests
{
    // The level's grid cells after its first frame and after its second, with or without the sync at its start.
    private static (int AfterFirst, int AfterSecond) Cells(bool sync)
    {
        using var engine = new EngineContext(5);
        SceneDefinition stress = StressScene.Definition(300, new LevelSettings());
        engine.Scenes.Register(stress with
        {
            Build = (c, scene) =>
            {
                stress.Build(c, scene);
                if (!sync)
                {
                    c.Destroy(c.FindObjectOfType<LevelStartSync>());
                }
            },
        });
        engine.Scenes.LoadScene(StressScene.SceneName);
        engine.Step(1f / 60f);
        int first = engine.Physics.GridCellCount;
        engine.Step(1f / 60f);
        return (first, engine.Physics.GridCellCount);
    }

    [Fact]
    public void A_level_enters_its_swarm_into_the_physics_world_in_its_first_frame_not_at_its_first_step()
    {
        (int first, int second) = Cells(sync: true);
        (int firstWithout, int secondWithout) = Cells(sync: false);

        // The first frame runs no physics step, so without the sync the grid is empty until the second.
        Assert.Equal(0, firstWithout);
        Assert.True(first > 0, "no cells after the first frame");
        Assert.Equal(secondWithout, second);
        Assert.Equal(second, first);
    }
}
