using Swarmline.Engine;
using Swarmline.Engine.Animation;
using Swarmline.Engine.Navigation;
using Swarmline.Engine.Physics;
using Swarmline.Engine.Scenes;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

public sealed class BeeReuseTests
{
    private const float Dt = 1f / 30f;

    /// <summary>The trace, a hash of every bee's state at every frame, and how many of the second run's bees are objects of the first.</summary>
    private sealed record Play(string Trace, List<int> Frames, int SecondRunBees, int SecondRunBeesFromFirst);

    // The stress level through a whole run, its restart and the second run into its fight; with
    // reuse off the leader makes its bees from a plain copy of the bee template.
    private static Play PlayTwoRuns(int bees, bool reuse)
    {
        using var engine = new EngineContext(5);
        var trace = new MemoryStream();
        engine.Trace.Open(trace);
        SceneDefinition stress = StressScene.Definition(bees, new LevelSettings());
        var plain = new Template(GameTemplates.Bee.Name, GameTemplates.Bee.Build);
        engine.Scenes.Register(stress with
        {
            Build = (c, scene) =>
            {
                stress.Build(c, scene);
                if (!reuse)
                {
                    c.FindObjectOfType<PlayerController>()!._addBeePrefab = plain;
                }
            },
        });
        engine.Scenes.LoadScene(StressScene.SceneName);
        var frames = new List<int>();
        var firstRun = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        GameManager? hub = null;
        int restarts = 0;
        int secondRunBees = 0;
        int fromFirst = 0;
        int fighting = 0;
        for (int frame = 0; frame < 4000; frame++)
        {
            engine.Step(Dt);
            PlayerController leader = engine.FindObjectOfType<PlayerController>()!;
            if (GameManager.singleton != hub)
            {
                if (hub is not null)
                {
                    restarts++;
                }
                hub = GameManager.singleton;
            }
            if (restarts == 0)
            {
                firstRun.UnionWith(leader._addBees);
            }
            else if (secondRunBees == 0 && leader._addBees.Count > 0)
            {
                secondRunBees = leader._addBees.Count;
                fromFirst = leader._addBees.Count(firstRun.Contains);
            }
            frames.Add(Digest(leader));
            if (restarts == 1 && GameManager.singleton!.FightState && ++fighting == 60)
            {
                break;
            }
        }
        Assert.Equal(1, restarts);
        engine.Trace.Close();
        return new Play(System.Text.Encoding.UTF8.GetString(trace.ToArray()), frames, secondRunBees, fromFirst);
    }

    private static int Digest(PlayerController leader)
    {
        var h = new HashCode();
        h.Add(leader.Transform.Position);
        h.Add(leader._addBees.Count);
        foreach (GameObject bee in leader._addBees)
        {
            h.Add(bee.Id);
            h.Add(bee.Tag);
            h.Add(bee.Transform.Position);
            h.Add(bee.Transform.Rotation);
            h.Add(bee.GetComponent<SphereCollider>()!.Id);
            Animator animator = bee.GetComponent<Animator>()!;
            h.Add(animator.CurrentStateName);
            h.Add(animator.GetFloat("Fly"));
            h.Add(animator.GetFloat("Attack"));
            h.Add(animator.GetFloat("Multi"));
            NavigationAgent agent = bee.GetComponent<NavigationAgent>()!;
            h.Add(agent.Enabled);
            h.Add(agent.IsStopped);
            h.Add(agent.Velocity);
            AddBeeController controller = bee.GetComponent<AddBeeController>()!;
            h.Add(controller.Offset);
            h.Add(controller.newTarget?.Id);
            h.Add(bee.Transform.Children[0].LocalScale);
        }
        return h.ToHashCode();
    }

    [Theory]
    [InlineData(200)]
    [InlineData(700)]
    public void A_restart_with_kept_bees_should_play_as_one_with_new_bees(int bees)
    {
        Play kept = PlayTwoRuns(bees, reuse: true);
        Play built = PlayTwoRuns(bees, reuse: false);

        Assert.Equal(bees, kept.SecondRunBees);
        Assert.Equal(bees, kept.SecondRunBeesFromFirst);
        Assert.Equal(0, built.SecondRunBeesFromFirst);
        Assert.Equal(built.Trace, kept.Trace);
        Assert.Equal(built.Frames.Count, kept.Frames.Count);
        for (int i = 0; i < kept.Frames.Count; i++)
        {
            Assert.True(built.Frames[i] == kept.Frames[i], $"the swarm differs at frame {i} of {kept.Frames.Count}");
        }
    }

    [Fact]
    public void The_level_load_should_keep_the_bees_the_first_run_makes_ready_without_waking_them()
    {
        using var engine = new EngineContext(5);
        engine.Scenes.Register(StressScene.Definition(300, new LevelSettings()));
        int errors = engine.Log.ErrorCount;

        engine.Scenes.LoadScene(StressScene.SceneName);

        Assert.Equal(310, engine.KeptCopies(GameTemplates.Bee));
        Assert.Null(engine.FindObjectOfType<AddBeeController>(includeInactive: true));
        engine.Step(Dt);
        Assert.Equal(10, engine.KeptCopies(GameTemplates.Bee));
        Assert.Equal(300, engine.FindObjectOfType<PlayerController>()!._addBees.Count);
        Assert.Equal(errors, engine.Log.ErrorCount);
    }

    [Theory]
    [InlineData(Sign.addit, 10, 5, 15)]
    [InlineData(Sign.multi, 3, 5, 15)]
    [InlineData(Sign.subtrac, 2, 5, 8)]
    [InlineData(Sign.divis, 0, 5, 5)]
    public void The_bees_a_run_makes_count_every_gate_as_taken(Sign sign, int value, int start, int made)
    {
        var level = new LevelData("Test", "(test)", 50f, [new LevelItem { Kind = LevelItemKind.Gate, Z = 10f, Sign = sign, Value = value }]);

        Assert.Equal(made, LevelSceneBuilder.BeesMade(level, start));
    }
}
