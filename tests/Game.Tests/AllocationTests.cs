using Swarmline.Engine;
using Swarmline.Engine.UI;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

// Alone in the process: with other tests running beside it, a fight's 120 frames now and then
// counted about 2 KB (never when run alone, cause not found); a player's process runs one game.
[Collection(RunsAlone.Name)]
public sealed class AllocationTests
{
    [Fact]
    public void A_running_swarm_of_300_bees_allocates_nothing_per_frame()
    {
        using var engine = new EngineContext(2);
        engine.Store.SetInt("AddBees", 300);
        LevelData level = LevelLoader.Parse("Level_1.json", """{ "length": 400, "items": [ { "type": "finish", "z": 390 } ] }""");
        engine.Scenes.Register(LevelSceneBuilder.Definition(level, 1, new LevelSettings()));
        engine.Scenes.LoadScene("Level_1");
        for (int i = 0; i < 30; i++)
        {
            engine.Step(1f / 60f);
        }
        GameManager.singleton!.IsGameplay = true;
        engine.Input.SetPointer(true, new System.Numerics.Vector2(500f, 400f));
        for (int i = 0; i < 30; i++)
        {
            engine.Step(1f / 60f);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            engine.Step(1f / 60f);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(300, engine.FindObjectOfType<PlayerController>()!._addBees.Count);
        Assert.True(bytes == 0, $"{bytes} bytes in 120 frames");
    }

    [Fact]
    public void A_fight_of_300_bees_against_200_allocates_nothing_per_frame()
    {
        using var engine = new EngineContext(2);
        engine.Store.SetInt("AddBees", 300);
        LevelData level = LevelLoader.Parse("Level_1.json", """{ "length": 400, "items": [ { "type": "enemyArea", "z": 3, "value": 200 }, { "type": "finish", "z": 390 } ] }""");
        engine.Scenes.Register(LevelSceneBuilder.Definition(level, 1, new LevelSettings()));
        engine.Scenes.LoadScene("Level_1");
        engine.Step(1f / 60f);
        GameManager.singleton!.IsGameplay = true;
        for (int i = 0; i < 60 && !GameManager.singleton.FightState; i++)
        {
            engine.Step(1f / 60f);
        }
        for (int i = 0; i < 30; i++)
        {
            engine.Step(1f / 60f);
        }
        EnemyAreaController area = engine.FindObjectOfType<EnemyAreaController>()!;
        int enemies = area.EnemyBeesCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            engine.Step(1f / 60f);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(GameManager.singleton.FightState);
        Assert.InRange(enemies - area.EnemyBeesCount, 30, 36);
        // Deaths, their delayed teardown and the count labels included.
        Assert.True(bytes == 0, $"{bytes} bytes in 120 frames");
    }

    [Fact]
    public void A_saw_cutting_a_swarm_on_its_first_run_allocates_nothing()
    {
        // The same run once on a throwaway context first, so that the runtime has compiled its code.
        using (var warm = new EngineContext(2))
        {
            _ = SawRun(warm);
        }
        // A fresh context: the effect queue, the delayed-call and destroy lists are as a level load
        // leaves them, and the saw is the first to kill.
        using var engine = new EngineContext(2);
        (int cut, int pendingAtCut, long bytes, int collections) = SawRun(engine);

        // Cut in a burst, died 0.4 s later and torn down, all within the frames counted.
        Assert.InRange(cut, 100, 599);
        Assert.True(pendingAtCut >= 50, $"{pendingAtCut} deaths pending at most");
        Assert.Equal(0, engine.DelayedCalls.PendingCount);
        Assert.True(bytes == 0, $"{bytes} bytes in 240 frames, {collections} collections meanwhile");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_result_panel_shows_its_score_on_a_first_run_without_allocating(bool win)
    {
        // Once on a throwaway context first, so that the runtime has compiled the panel's code.
        using (var warm = new EngineContext(2))
        {
            _ = ResultRun(warm, win);
        }
        using var engine = new EngineContext(2);
        (string text, long bytes) = ResultRun(engine, win);

        Assert.Equal(win ? "Score: 520" : "Score: 32", text);
        Assert.True(bytes == 0, $"{bytes} bytes in the frames the panel showed and paid");
    }

    // A level of 300 bees at income 6, ended at once with 250 bees: the panel's text and what its frames allocated.
    private static (string Text, long Bytes) ResultRun(EngineContext engine, bool win)
    {
        engine.Store.SetInt("AddBees", 300);
        engine.Store.SetInt("Income", 6);
        LevelData level = LevelLoader.Parse("Level_1.json", """{ "length": 400, "items": [ { "type": "finish", "z": 390 } ] }""");
        engine.Scenes.Register(LevelSceneBuilder.Definition(level, 1, new LevelSettings()));
        engine.Scenes.LoadScene("Level_1");
        engine.Step(1f / 60f);
        GameManager hub = GameManager.singleton!;
        hub.BeesCount = 250;
        long before = GC.GetAllocatedBytesForCurrentThread();
        if (win)
        {
            hub.RaiseWinGame();
        }
        else
        {
            hub.RaiseLoseGame();
        }
        for (int i = 0; i < 3; i++)
        {
            engine.Step(1f / 60f);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        UiText? score = win
            ? engine.FindObjectOfType<WinPanelController>()?._scoreText
            : engine.FindObjectOfType<LosePanelController>()?._scoreText;
        return (score?.Text ?? "(no panel)", bytes);
    }

    private static (int Cut, int PendingAtCut, long Bytes, int Collections) SawRun(EngineContext engine)
    {
        engine.Store.SetInt("AddBees", 600);
        LevelData level = LevelLoader.Parse("Level_1.json", """{ "length": 400, "items": [ { "type": "saw", "z": 12, "x": -3, "travel": "Long" }, { "type": "finish", "z": 390 } ] }""");
        engine.Scenes.Register(LevelSceneBuilder.Definition(level, 1, new LevelSettings()));
        engine.Scenes.LoadScene("Level_1");
        engine.Step(1f / 60f);
        GameManager.singleton!.IsGameplay = true;
        PlayerController player = engine.FindObjectOfType<PlayerController>()!;
        int pendingAtCut = 0;
        // No collection while counting: one started by another thread retires this thread's
        // allocation block, whose unused rest the counter then reports as allocated.
        bool noCollections = GC.TryStartNoGCRegion(64L << 20);
        int gcs = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 240; i++)
        {
            engine.Step(1f / 60f);
            pendingAtCut = Math.Max(pendingAtCut, engine.DelayedCalls.PendingCount);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        gcs = GC.CollectionCount(0) - gcs;
        if (noCollections && System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion)
        {
            GC.EndNoGCRegion();
        }
        return (600 - player._addBees.Count, pendingAtCut, bytes, gcs);
    }
}
