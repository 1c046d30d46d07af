/*
 * Checks that bees kept from an earlier run behave exactly like newly built ones. The same two
 * runs are played once with reuse and once without, and a digest of the swarm's state is what the
 * two plays are compared by. Further tests check how many copies a level load keeps ready and how
 * that number follows from the level's gates.
 */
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

    // The leader's bees; with reuse off the leader makes them from a plain copy of the bee template.
    private static TwoRuns.Play PlayTwoRuns(int bees, bool reuse)
    {
        // Same name and same build function but another template object, so the bees come out
        // alike and only the reuse differs.
        var plain = new Template(GameTemplates.Bee.Name, GameTemplates.Bee.Build);
        return TwoRuns.Run(
            bees,
            5,
            reuse ? null : c => c.FindObjectOfType<PlayerController>()!._addBeePrefab = plain,
            engine => engine.FindObjectOfType<PlayerController>()!._addBees,
            Digest);
    }

    /// <summary>
    /// Folds the swarm's state into one number, with floats taken exactly and bees in list order.
    /// HashCode is seeded anew in each process, so digests can be compared within one test run but
    /// not stored as expected values.
    /// </summary>
    private static int Digest(List<GameObject> bees)
    {
        var h = new HashCode();
        h.Add(bees.Count);
        // The bees fly as the leader's children: its pose with theirs.
        h.Add(bees.Count > 0 ? bees[0].Transform.Parent?.Position : null);
        foreach (GameObject bee in bees)
        {
            // Hashing the bee's id, and its collider's below, means that a reused bee must also
            // carry the ids a new one would have had.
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
        TwoRuns.Play kept = PlayTwoRuns(bees, reuse: true);
        TwoRuns.Play built = PlayTwoRuns(bees, reuse: false);

        // These counts prove that the two plays differ as meant: with reuse every bee of the
        // second run comes from the first, without it none does. Otherwise equal digests would
        // prove nothing.
        Assert.Equal(bees, kept.SecondRun);
        Assert.Equal(bees, kept.SecondRunFromFirst);
        Assert.Equal(0, built.SecondRunFromFirst);
        TwoRuns.AssertSamePlay(built, kept);
    }

    [Fact]
    public void The_level_load_should_keep_the_bees_the_first_run_makes_ready_without_waking_them()
    {
        using var engine = new EngineContext(5);
        engine.Scenes.Register(StressScene.Definition(300, new LevelSettings()));
        // Taken before the load, so that only errors logged by the load and the first step count.
        int errors = engine.Log.ErrorCount;

        engine.Scenes.LoadScene(StressScene.SceneName);

        // 310 copies lie ready after the load; the first step takes 300 for the swarm, which
        // leaves the 10 checked below.
        Assert.Equal(310, engine.KeptCopies(GameTemplates.Bee));
        // Even a search that includes inactive objects must not find a kept bee, or game code
        // could pick up one that is not in play.
        Assert.Null(engine.FindObjectOfType<AddBeeController>(includeInactive: true));
        engine.Step(Dt);
        Assert.Equal(10, engine.KeptCopies(GameTemplates.Bee));
        Assert.Equal(300, engine.FindObjectOfType<PlayerController>()!._addBees.Count);
        Assert.Equal(errors, engine.Log.ErrorCount);
    }

    /// <summary>
    /// The last number is the bees made over the run, not those left at its end: adding 10 to 5 and
    /// multiplying 5 by 3 both give 15, a subtracting gate still raises it to 8, and dividing by
    /// zero leaves the 5.
    /// </summary>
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
