using System.Diagnostics;

namespace Swarmline.Bench;

/// <summary>
/// The whole stress level headless, as a player's first run of it: from the second frame after the
/// level is built (the first, reported apart, compiles the level's code in a fresh process; approach, gate, saw, first fight entry, fight, boss, finish and the wait before
/// it starts again) up to the frame that loads it again, then that restart frame and a second of the
/// next run. Every frame is timed and its managed allocation counted; gen2 collections are counted.
/// </summary>
public static class LevelLap
{
    /// <summary>Frames of the next run kept after the restart (the old level's garbage comes due there).</summary>
    public const int AfterRestart = 60;

    /// <summary>A run of the stress level ends well within this many frames (about 3,000 at 1/60 s).</summary>
    private const int MaxLapFrames = 20_000;

    public static Result Run(int bees, bool withRestart)
    {
        using var fight = new StressFight(bees, toFight: false);
        var times = new List<double>(4_000);
        var bytes = new List<long>(4_000);
        long allocated = 0;
        int gen2 = GC.CollectionCount(2);
        GameManager? hub = GameManager.singleton;
        int lapFrames = 0;
        double lapSeconds = 0;
        while (true)
        {
            if (lapFrames > MaxLapFrames)
            {
                throw new InvalidOperationException($"The stress level with {bees} bees did not start again within {MaxLapFrames} frames.");
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            fight.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            times.Add(ms);
            if (GameManager.singleton != hub)
            {
                // This frame built the level again: the restart, not part of the lap.
                break;
            }
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            lapFrames++;
            lapSeconds += ms / 1000;
        }
        int gen2Lap = GC.CollectionCount(2) - gen2;
        double restart = times[^1];
        if (withRestart)
        {
            for (int i = 0; i < AfterRestart; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                fight.Step();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
        int gen2All = GC.CollectionCount(2) - gen2;
        // The level's first frame compiles the level's code in a fresh process: start-up, reported apart.
        double first = times[0];
        long firstBytes = bytes[0];
        for (int i = 1; i < bytes.Count; i++)
        {
            allocated += bytes[i];
        }
        double[] sorted = times.Skip(1).ToArray();
        Array.Sort(sorted);
        int longest = times.LastIndexOf(sorted[^1]);
        int mostBytes = bytes.Count > 1 ? bytes.IndexOf(bytes.Skip(1).Max()) : 0;
        return new Result(bees, lapFrames - 1, (lapFrames - 1) * StressFight.Dt / (lapSeconds - first / 1000), allocated, sorted[sorted.Length / 2], sorted[^1], longest, restart, gen2Lap, gen2All)
        {
            FirstFrameMs = first,
            FirstFrameBytes = firstBytes,
            MostBytesFrame = mostBytes,
            MostBytes = bytes[mostBytes],
            Slowest = Enumerable.Range(1, times.Count - 1).OrderByDescending(i => times[i]).Take(4).Select(i => (i, times[i])).ToArray(),
        };
    }

    /// <summary>
    /// The run's frames, realtime factor and allocation; median and longest frame over the run, the
    /// restart and what followed (the longest one's index counted from the run's first frame); the
    /// restart frame alone; gen2 collections in the run and in all.
    /// </summary>
    public readonly record struct Result(int Bees, int LapFrames, double RealtimeFactor, long LapAllocated, double MedianMs, double MaxMs, int LongestFrame, double RestartMs, int Gen2InLap, int Gen2InAll)
    {
        /// <summary>The level's first frame, left out of the figures above.</summary>
        public double FirstFrameMs { get; init; }

        public long FirstFrameBytes { get; init; }

        /// <summary>The frame of the run that allocated most, and how much.</summary>
        public int MostBytesFrame { get; init; }

        public long MostBytes { get; init; }

        /// <summary>The slowest frames after the first: index and milliseconds.</summary>
        public (int Frame, double Ms)[] Slowest { get; init; } = [];

        /// <summary>Bytes allocated per frame of the lap, rounded up so that any allocation shows.</summary>
        public long AllocatedPerFrame => (LapAllocated + LapFrames - 1) / LapFrames;
    }
}
