using System.Diagnostics;
using Swarmline.Engine;

namespace Swarmline.Bench;

/// <summary>Stopwatch figures in a few seconds, for a first look; the harness gives the real ones.</summary>
public static class QuickRun
{
    public static void Run()
    {
        using (EngineContext engine = SwarmScene.Build(10_000))
        {
            Frames(engine, 300);
            var sw = Stopwatch.StartNew();
            const int frames = 600;
            Frames(engine, frames);
            sw.Stop();
            Console.WriteLine($"frame step, 10,000 movers with colliders: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F0} us per frame ({engine.Physics.PairCount} pairs, {engine.Physics.GridCellCount} cells)");

            var rebuild = Stopwatch.StartNew();
            const int syncs = 200;
            for (int i = 0; i < syncs; i++)
            {
                engine.Physics.SyncTransforms();
            }
            rebuild.Stop();
            Console.WriteLine($"grid rebuild of {engine.Physics.ColliderCount} colliders: {rebuild.Elapsed.TotalMilliseconds * 1000 / syncs:F0} us");
        }

        foreach (int n in new[] { 1_000, 10_000 })
        {
            using var crowd = new Crowd(n);
            for (int i = 0; i < 3; i++)
            {
                crowd.QueryAll(grid: true);
                crowd.QueryAll(grid: false);
            }
            double grid = Time(() => crowd.QueryAll(grid: true), 5);
            double brute = Time(() => crowd.QueryAll(grid: false), 1);
            Console.WriteLine($"nearest queries, N = {n,6} (+{crowd.Enemies}), {2 * n} queries: grid {grid:F2} ms, brute force {brute:F2} ms, {brute / grid:F1}x");
        }
    }

    private static void Frames(EngineContext engine, int count)
    {
        for (int i = 0; i < count; i++)
        {
            engine.Step(1f / 60f);
        }
    }

    private static double Time(Action action, int repeats)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < repeats; i++)
        {
            action();
        }
        return sw.Elapsed.TotalMilliseconds / repeats;
    }
}
