/*
 * Checks three workloads for managed allocation once their buffers have grown: stepping a swarm
 * scene, querying a still crowd, and a second run of the stress level. The first two read the
 * thread's allocation counter before and after the measured work; the third gets its figures from
 * StressAllocation. Run combines them into an exit code, so a single allocated byte fails the
 * check.
 */
using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Physics;

namespace Swarmline.Bench;

/// <summary>Bytes allocated by the steady-state frame step, by queries and by the stress level's play, on the calling thread.</summary>
public static class AllocationCheck
{
    public const int Frames = 600;

    /// <summary>Prints the figures; returns 0 when nothing was allocated, 1 otherwise.</summary>
    public static int Run()
    {
        long frameBytes;
        using (EngineContext engine = SwarmScene.Build(10_000))
        {
            // Unmeasured steps first, so that buffers growing and first-time work don't count
            // against the steady state.
            for (int i = 0; i < 300; i++)
            {
                engine.Step(1f / 60f);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Frames; i++)
            {
                engine.Step(1f / 60f);
            }
            frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"frame step, 10,000 movers with colliders, {Frames} frames after warm-up: {frameBytes} bytes allocated ({engine.Physics.PairCount} pairs in the last step)");
        }

        long queryBytes;
        using (var crowd = new Crowd(10_000))
        {
            // One list serves all overlap queries, so its own growth is over before measuring
            // starts.
            var results = new List<Collider>(1024);
            // The warm-up passes make the same calls as the measured one, in both search modes.
            for (int pass = 0; pass < 2; pass++)
            {
                crowd.QueryAll(grid: true);
                crowd.QueryAll(grid: false);
                Overlaps(crowd, results);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            crowd.QueryAll(grid: true);
            crowd.QueryAll(grid: false);
            Overlaps(crowd, results);
            queryBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"queries, 10,000 bees: 2 x 20,000 nearest and 10,000 overlap queries: {queryBytes} bytes allocated");
        }
        StressAllocation.Result stress = StressAllocation.Measure(10_000);
        Console.WriteLine($"stress level, 10,000 bees, frames {StressAllocation.Warmup} to {StressAllocation.Warmup + StressAllocation.Frames} of its second run (saw, enemy fight): {stress.SecondRun} bytes allocated (first run: {stress.FirstRun}, buffers growing)");
        // The stress level's first run is printed but doesn't decide the result.
        return frameBytes == 0 && queryBytes == 0 && stress.SecondRun == 0 ? 0 : 1;
    }

    private static void Overlaps(Crowd crowd, List<Collider> results)
    {
        // Set again here because QueryAll(grid: false) leaves the grid switched off.
        crowd.Engine.Physics.UseSpatialGrid = true;
        foreach (SphereCollider bee in crowd.Bees)
        {
            crowd.Engine.Physics.OverlapSphere(bee.Transform.Position + Vector3.UnitX, Crowd.Radius, results);
        }
    }
}
