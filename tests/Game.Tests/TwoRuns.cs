using Swarmline.Engine;
using Swarmline.Engine.Scenes;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

/// <summary>
/// The stress level played through a whole run, its restart and the second run into its fight,
/// for the tests of kept template copies: the trace, a digest of the watched objects at every frame,
/// and how many of the second run's watched objects are objects of the first.
/// </summary>
internal static class TwoRuns
{
    private const float Dt = 1f / 30f;

    internal sealed record Play(string Trace, List<int> Frames, int SecondRun, int SecondRunFromFirst);

    /// <param name="bees">The swarm.</param>
    /// <param name="seed">The context's seed.</param>
    /// <param name="afterBuild">Called after every build of the level (to swap in plain templates), or null.</param>
    /// <param name="watched">The objects watched at a frame.</param>
    /// <param name="digest">A hash of the watched objects' state.</param>
    /// <param name="readyAbove">The second run's count is taken at its first frame with more watched objects than this.</param>
    public static Play Run(int bees, int seed, Action<EngineContext>? afterBuild, Func<EngineContext, List<GameObject>> watched, Func<List<GameObject>, int> digest, int readyAbove = 0)
    {
        using var engine = new EngineContext(seed);
        var trace = new MemoryStream();
        engine.Trace.Open(trace);
        SceneDefinition stress = StressScene.Definition(bees, new LevelSettings());
        engine.Scenes.Register(stress with
        {
            Build = (c, scene) =>
            {
                stress.Build(c, scene);
                afterBuild?.Invoke(c);
            },
        });
        engine.Scenes.LoadScene(StressScene.SceneName);
        var frames = new List<int>();
        var firstRun = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        GameManager? hub = null;
        int restarts = 0;
        int secondRun = 0;
        int fromFirst = 0;
        int fighting = 0;
        for (int frame = 0; frame < 4000; frame++)
        {
            engine.Step(Dt);
            if (GameManager.singleton != hub)
            {
                if (hub is not null)
                {
                    restarts++;
                }
                hub = GameManager.singleton;
            }
            List<GameObject> objects = watched(engine);
            if (restarts == 0)
            {
                firstRun.UnionWith(objects);
            }
            else if (secondRun == 0 && objects.Count > readyAbove)
            {
                secondRun = objects.Count;
                fromFirst = objects.Count(firstRun.Contains);
            }
            frames.Add(digest(objects));
            if (restarts == 1 && GameManager.singleton!.FightState && ++fighting == 60)
            {
                break;
            }
        }
        Assert.Equal(1, restarts);
        engine.Trace.Close();
        return new Play(System.Text.Encoding.UTF8.GetString(trace.ToArray()), frames, secondRun, fromFirst);
    }

    /// <summary>The same trace and the same digest at every frame.</summary>
    public static void AssertSamePlay(Play expected, Play actual)
    {
        Assert.Equal(expected.Trace, actual.Trace);
        Assert.Equal(expected.Frames.Count, actual.Frames.Count);
        for (int i = 0; i < actual.Frames.Count; i++)
        {
            Assert.True(expected.Frames[i] == actual.Frames[i], $"the watched objects differ at frame {i} of {actual.Frames.Count}");
        }
    }
}
