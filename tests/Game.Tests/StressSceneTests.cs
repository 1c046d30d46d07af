/*
 * Runs the stress scene headlessly at 30 frames a second and follows its swarm through gate, saw
 * and enemy area, with no input from the test. Load builds an engine but doesn't step it, so the
 * tests take one step before they look up the leader or the hub. StepUntil then advances to a
 * condition within a frame limit, which turns a stalled run into a failed assertion.
 */
using Swarmline.Engine;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

public sealed class StressSceneTests
{
    private const float Dt = 1f / 30f;

    private static EngineContext Load(int bees)
    {
        var engine = new EngineContext(5);
        engine.Scenes.Register(StressScene.Definition(bees, new LevelSettings()));
        engine.Scenes.LoadScene(StressScene.SceneName);
        return engine;
    }

    /// <summary>
    /// The condition is tested before each step and once more after the loop, so it may already
    /// hold at the start and may also come true on the last allowed frame.
    /// </summary>
    private static void StepUntil(EngineContext engine, Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            engine.Step(Dt);
        }
        Assert.True(done(), $"not reached within {maxFrames} frames");
    }

    [Fact]
    public void The_swarm_starts_by_itself_takes_the_gate_loses_bees_to_the_saw_and_fights_the_enemy_area()
    {
        using EngineContext engine = Load(600);
        engine.Step(Dt);
        PlayerController leader = engine.FindObjectOfType<PlayerController>()!;
        Assert.Equal(600, leader._addBees.Count);
        // Just past the gate the count is 610, so the gate has added 10 and the saw has taken none
        // yet.
        StepUntil(engine, () => leader.Transform.Position.Z > StressScene.GateZ + 1f, 300);
        Assert.Equal(610, leader._addBees.Count);
        StepUntil(engine, () => GameManager.singleton!.FightState, 600);
        int atFight = leader._addBees.Count;
        // At most 609 bees at the fight means that the saw took at least one, and at least 1 that
        // the swarm survived it.
        Assert.InRange(atFight, 1, 609);
        EnemyAreaController area = engine.FindObjectOfType<EnemyAreaController>()!;
        int enemiesAtFight = area.EnemyBeesCount;
        for (int i = 0; i < 30; i++)
        {
            engine.Step(Dt);
        }
        // After 30 frames, one second, at least ten enemies must be gone while one or more remain.
        // The exchange check below needs a fight still in progress: from 590 bees, 30 fallen
        // enemies must leave 560.
        Assert.InRange(area.EnemyBeesCount, 1, StressScene.EnemyCount - 10);
        // One bee of each side per exchange.
        Assert.Equal(atFight - (enemiesAtFight - area.EnemyBeesCount), leader._addBees.Count);
    }

    [Fact]
    public void With_no_bees_the_leader_runs_on_to_the_enemy_area_without_losing()
    {
        using EngineContext engine = Load(0);
        int losses = 0;
        engine.Step(Dt);
        GameManager.singleton!.LoseGame += () => losses++;
        StepUntil(engine, () => GameManager.singleton!.FightState, 600);
        // Two more seconds in the fight give a late loss time to appear, and show that the leader
        // stays within 1 of the enemy area.
        for (int i = 0; i < 60; i++)
        {
            engine.Step(Dt);
        }
        Assert.Equal(0, losses);
        Assert.InRange(engine.FindObjectOfType<PlayerController>()!.Transform.Position.Z, StressScene.EnemyAreaZ - 1f, StressScene.EnemyAreaZ + 1f);
    }

    [Fact]
    public void A_lost_run_starts_again_after_its_delay()
    {
        // 200 bees cannot beat an area of 455.
        using EngineContext engine = Load(200);
        engine.Step(Dt);
        GameManager first = GameManager.singleton!;
        bool lost = false;
        first.LoseGame += () => lost = true;
        StepUntil(engine, () => lost, 1200);
        // A restart shows as a different hub instance; the pattern also allows for no hub between
        // the two scenes. The limit is the restart delay plus one second, turned into frames.
        StepUntil(engine, () => GameManager.singleton is { } hub && hub != first, (int)((StressDirector.RestartDelay + 1f) / Dt));
        engine.Step(Dt);
        Assert.Equal(200, engine.FindObjectOfType<PlayerController>()!._addBees.Count);
    }

    /// <summary>
    /// The values sit just outside both ends of the range. Definition itself throws, before a scene
    /// is registered or loaded.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(StressScene.MaxBees + 1)]
    public void A_bee_count_out_of_range_is_refused(int bees) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => StressScene.Definition(bees, new LevelSettings()));
}
