using System.Diagnostics;
using System.Globalization;
using Swarmline.Engine;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Scenes;
using Swarmline.Game.Content;

namespace Swarmline.Reliability.Tests;

/// <summary>
/// Plays level after level headless with the autoplay bot on one engine (the game's own session and
/// boot, no ads layer) and samples what could leak one frame after every level load.
/// </summary>
internal static class LongRun
{
    /// <summary>Longest stretch of game time without a level load before the run counts as stuck.</summary>
    public const double StuckSeconds = 300;

    /// <summary>Heap growth over the earlier loads of the same level and swarm upgrade that counts as noise.</summary>
    public const long HeapNoise = 4 * 1024 * 1024;

    /// <summary>Longest a tween begun before a level load may go on into the next level.</summary>
    public const double CarriedTweenSeconds = 30;

    /// <exception cref="InvalidOperationException">No level loaded for <see cref="StuckSeconds"/> of game time.</exception>
    // maxAddBees is the highest add-bee level the bot may keep. The swarm of the tuned levels grows with that
    // level (some 50 bees a level bought, 5,000 after 150 wins), so an unbounded short run spends its time on
    // huge fights; held, every load costs what a player's first hours cost while the loads still pile up.
    public static LongRunResult Play(string dataFolder, int seed, float frameTime, int loads, int maxAddBees = int.MaxValue)
    {
        var wall = Stopwatch.StartNew();
        using var engine = new EngineContext(seed);
        var log = new MemoryLogSink();
        engine.Log.AddSink(log);
        engine.OpenStore(dataFolder);
        GameSession session = Boot(engine);
        var levelLoads = new LoadCounter(engine);
        engine.Scenes.LoadScene(0);

        var samples = new List<LoadSample>(loads);
        long frames = 0;
        while (samples.Count < loads)
        {
            samples.Add(NextLoad(engine, levelLoads, frameTime, ref frames));
            if (engine.Store.GetInt(SaveController.AddBeesKey, 1) > maxAddBees)
            {
                engine.Store.SetInt(SaveController.AddBeesKey, maxAddBees);
            }
        }
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Take(5).Select(l => l.Text).ToList();
        return new LongRunResult(seed, frameTime, samples, frames, session.Wins, session.Losses, engine.Log.ErrorCount, engine.Log.WarningCount, errors, wall.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// A fresh engine on a fresh store holding <paramref name="progress"/>, booted into the stored level and
    /// sampled as <see cref="Play"/> samples: what that level has when nothing came before it. With
    /// <paramref name="playFirst"/> it plays that level to its result and samples the level loaded next.
    /// </summary>
    /// <exception cref="InvalidOperationException">The level did not load.</exception>
    public static LoadSample Fresh(string dataFolder, int seed, float frameTime, IReadOnlyDictionary<string, int> progress, bool playFirst = false)
    {
        using var engine = new EngineContext(seed);
        engine.OpenStore(dataFolder);
        foreach (KeyValuePair<string, int> key in progress)
        {
            engine.Store.SetInt(key.Key, key.Value);
        }
        Boot(engine);
        var levelLoads = new LoadCounter(engine);
        engine.Scenes.LoadScene(0);
        long frames = 0;
        LoadSample sample = NextLoad(engine, levelLoads, frameTime, ref frames);
        return playFirst ? NextLoad(engine, levelLoads, frameTime, ref frames) : sample;
    }

    private static GameSession Boot(EngineContext engine)
    {
        var session = GameSession.Create(engine, GameSession.DefaultLevelsDirectory, new LevelSettings(), autoplay: true);
        engine.Scenes.Register(new SceneDefinition("Boot", 0, session.BuildBoot));
        return session;
    }

    // Steps to the next level load, then one frame more so the level's objects have started, and samples.
    private static LoadSample NextLoad(EngineContext engine, LoadCounter levelLoads, float frameTime, ref long frames)
    {
        int seen = levelLoads.Count;
        long start = frames;
        while (levelLoads.Count == seen)
        {
            engine.Step(frameTime);
            frames++;
            if ((frames - start) * frameTime > StuckSeconds)
            {
                throw new InvalidOperationException($"No level load for {StuckSeconds} s of game time after load {seen}: the game is stuck in {engine.Scenes.ActiveScene.Name}.");
            }
        }
        engine.Step(frameTime);
        frames++;
        return LoadSample.Take(engine, levelLoads.Count, frameTime);
    }

    /// <summary>
    /// What grew: a level's size depends on the level and on the swarm bought in the shop, so each sample
    /// is compared with earlier loads of the same level and swarm upgrade (the most they had up to load
    /// 100, or in their first ten loads when they first came later). Also every error logged.
    /// </summary>
    public static List<string> Problems(LongRunResult run)
    {
        var problems = new List<string>();
        string who = $"Engine with seed {run.Seed}";
        if (run.Errors > 0)
        {
            problems.Add($"{who}: {run.Errors} errors were logged: {string.Join(" | ", run.FirstErrors)}");
        }
        if (run.Wins == 0)
        {
            problems.Add($"{who}: the bot never won a level.");
        }
        foreach (LoadSample s in run.Samples.Where(s => s.CarriedTweensEndIn > CarriedTweenSeconds))
        {
            problems.Add($"{who}, load {s.Load} ({s.Scene}): {s.CarriedTweens} tweens begun before the load, one of them ending in {s.CarriedTweensEndIn} s.");
        }
        foreach (IGrouping<(string, int), LoadSample> group in run.Samples.GroupBy(s => (s.Scene, s.BeeUpgrade)))
        {
            var list = group.ToList();
            int baselineCount = Math.Max(list.Count(s => s.Load <= 100), Math.Min(10, list.Count));
            var peak = LoadSample.Max(list.Take(baselineCount));
            foreach (LoadSample s in list.Skip(baselineCount))
            {
                string where = $"{who}, load {s.Load} ({s.Scene}, swarm upgrade {s.BeeUpgrade})";
                Exceeds(problems, where, "live objects", s.Objects, peak.Objects);
                Exceeds(problems, where, "running routines", s.Routines, peak.Routines);
                Exceeds(problems, where, "tweens", s.Tweens, peak.Tweens);
                Exceeds(problems, where, "delayed calls", s.DelayedCalls, peak.DelayedCalls);
                Exceeds(problems, where, "hook listeners", s.HookListeners, peak.HookListeners);
                Exceeds(problems, where, "scene-load listeners", s.SceneListeners, peak.SceneListeners);
                // The heap is noisy; a leak of even a few kilobytes per load shows over hundreds of loads.
                if (s.Heap > peak.Heap + HeapNoise)
                {
                    problems.Add($"{where}: heap {s.Heap / 1024} KiB, at most {peak.Heap / 1024} KiB before.");
                }
            }
        }
        return problems;
    }

    /// <summary>Loads whose level and swarm upgrade had been seen enough before to be compared.</summary>
    public static int ComparedLoads(LongRunResult run) =>
        run.Samples.GroupBy(s => (s.Scene, s.BeeUpgrade)).Sum(g => Math.Max(0, g.Count() - Math.Max(g.Count(s => s.Load <= 100), Math.Min(10, g.Count()))));

    /// <summary>
    /// What a long-run sample has beyond a fresh engine's sample of the same level and progress (its counts),
    /// and beyond the heap of a fresh engine that played the level before it first, so that what one level
    /// leaves in the engine (a collection that keeps the capacity of the largest swarm it held, say) is in
    /// the reference too; a reference that played on to another level is not used.
    /// </summary>
    public static List<string> Beyond(LoadSample run, LoadSample fresh, LoadSample? heapReference, string who)
    {
        var problems = new List<string>();
        string where = $"{who}, load {run.Load} ({run.Scene}, swarm upgrade {run.BeeUpgrade}) against a fresh engine";
        if (fresh.Scene != run.Scene)
        {
            problems.Add($"{where}: the fresh engine loaded {fresh.Scene}.");
            return problems;
        }
        Exceeds(problems, where, "live objects", run.Objects, fresh.Objects, "{0} fresh");
        Exceeds(problems, where, "running routines", run.Routines, fresh.Routines, "{0} fresh");
        // A tween without a target begun in the previous level (the finale's) plays on into the next one until it ends.
        Exceeds(problems, where, "tweens begun in this level", run.Tweens - run.CarriedTweens, fresh.Tweens - fresh.CarriedTweens, "{0} fresh");
        Exceeds(problems, where, "delayed calls", run.DelayedCalls, fresh.DelayedCalls, "{0} fresh");
        Exceeds(problems, where, "hook listeners", run.HookListeners, fresh.HookListeners, "{0} fresh");
        Exceeds(problems, where, "scene-load listeners", run.SceneListeners, fresh.SceneListeners, "{0} fresh");
        if (heapReference is not null && heapReference.Scene == run.Scene && run.Heap > heapReference.Heap + HeapNoise)
        {
            problems.Add($"{where}: heap {run.Heap / 1024} KiB, {heapReference.Heap / 1024} KiB in a fresh engine that played the level before.");
        }
        return problems;
    }

    private static void Exceeds(List<string> problems, string where, string what, int value, int most, string against = "at most {0} before")
    {
        if (value > most)
        {
            problems.Add($"{where}: {value} {what}, " + string.Format(CultureInfo.InvariantCulture, against, most) + ".");
        }
    }
}
