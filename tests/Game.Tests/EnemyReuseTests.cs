using Swarmline.Engine;
using Swarmline.Engine.Animation;
using Swarmline.Engine.Navigation;
using Swarmline.Engine.Physics;
using Swarmline.Engine.Scenes;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

public sealed class EnemyReuseTests
{
    private const float Dt = 1f / 30f;

    /// <summary>The trace, a hash of every enemy's and the boss's state at every frame, and how many of the second run's enemies and bosses are objects of the first.</summary>
    private sealed record Play(string Trace, List<int> Frames, int SecondRunEnemies, int SecondRunFromFirst);

    // A component added after the build reshapes a copy, so that it is dropped at its destroy
    // rather than kept: the boss of the run without reuse is built anew at every load.
    private sealed class Marker : Component
    {
    }

    // The stress level through a whole run, its restart and the second run into its fight; with
    // reuse off the areas make their bees from a plain copy of the enemy template and the boss is
    // never kept.
    private static Play PlayTwoRuns(int bees, bool reuse)
    {
        using var engine = new EngineContext(7);
        var trace = new MemoryStream();
        engine.Trace.Open(trace);
        SceneDefinition stress = StressScene.Definition(bees, new LevelSettings());
        var plain = new Template(FightTemplates.EnemyBee.Name, FightTemplates.EnemyBee.Build);
        engine.Scenes.Register(stress with
        {
            Build = (c, scene) =>
            {
                stress.Build(c, scene);
                if (!reuse)
                {
                    var areas = new List<EnemyAreaController>();
                    c.FindObjectsOfType(areas);
                    foreach (EnemyAreaController area in areas)
                    {
                        area._enemyBeePrefab = plain;
                    }
                    c.FindObjectOfType<BossController>()!.GameObject.AddComponent<Marker>();
                }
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
            List<GameObject> fighters = Fighters(engine);
            if (restarts == 0)
            {
                firstRun.UnionWith(fighters);
            }
            else if (secondRun == 0 && fighters.Count > 1)
            {
                secondRun = fighters.Count;
                fromFirst = fighters.Count(firstRun.Contains);
            }
            frames.Add(Digest(fighters));
            if (restarts == 1 && GameManager.singleton!.FightState && ++fighting == 60)
            {
                break;
            }
        }
        Assert.Equal(1, restarts);
        engine.Trace.Close();
        return new Play(System.Text.Encoding.UTF8.GetString(trace.ToArray()), frames, secondRun, fromFirst);
    }

    // Every live enemy bee of every area in order, then the boss (built with the level; the areas make their bees as they start).
    private static List<GameObject> Fighters(EngineContext engine)
    {
        var fighters = new List<GameObject>();
        var areas = new List<EnemyAreaController>();
        engine.FindObjectsOfType(areas);
        foreach (EnemyAreaController area in areas)
        {
            fighters.AddRange(area._enemyBees);
        }
        if (engine.FindObjectOfType<BossController>() is { } boss)
        {
            fighters.Add(boss.GameObject);
        }
        return fighters;
    }

    private static int Digest(List<GameObject> fighters)
    {
        var h = new HashCode();
        h.Add(fighters.Count);
        foreach (GameObject fighter in fighters)
        {
            h.Add(fighter.Id);
            h.Add(fighter.Tag);
            h.Add(fighter.ActiveSelf);
            h.Add(fighter.Transform.Position);
            h.Add(fighter.Transform.Rotation);
            h.Add(fighter.GetComponent<SphereCollider>()!.Id);
            h.Add(fighter.Transform.Children[0].GameObject.ActiveSelf);
            NavigationAgent agent = fighter.GetComponent<NavigationAgent>()!;
            h.Add(agent.Enabled);
            h.Add(agent.IsStopped);
            h.Add(agent.Velocity);
            if (fighter.GetComponent<EnemyController>() is { } enemy)
            {
                h.Add(enemy.StartPos);
                h.Add(enemy.newTarget?.Id);
            }
            if (fighter.GetComponent<BossController>() is { } boss)
            {
                h.Add(boss.HP);
                h.Add(boss.timer);
                h.Add(boss.Running);
                h.Add(boss.StartPos);
                h.Add(boss.newTarget?.Id);
                Animator animator = fighter.GetComponent<Animator>()!;
                h.Add(animator.CurrentStateName);
            }
        }
        return h.ToHashCode();
    }

    [Theory]
    [InlineData(200)]
    [InlineData(700)]
    public void A_restart_with_kept_enemies_should_play_as_one_with_new_enemies(int bees)
    {
        Play kept = PlayTwoRuns(bees, reuse: true);
        Play built = PlayTwoRuns(bees, reuse: false);

        Assert.True(kept.SecondRunEnemies > 100, $"{kept.SecondRunEnemies} enemies in the second run");
        Assert.Equal(kept.SecondRunEnemies, kept.SecondRunFromFirst);
        Assert.Equal(0, built.SecondRunFromFirst);
        Assert.Equal(built.Trace, kept.Trace);
        Assert.Equal(built.Frames.Count, kept.Frames.Count);
        for (int i = 0; i < kept.Frames.Count; i++)
        {
            Assert.True(built.Frames[i] == kept.Frames[i], $"the fighters differ at frame {i} of {kept.Frames.Count}");
        }
    }
}
