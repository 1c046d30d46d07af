using Swarmline.Game.Content;

namespace Swarmline.Bench;

/// <summary>
/// Managed bytes the stress level allocates on the stepping thread over 600 frames of play: from
/// just after the gate (its new bees are built then) over the saw, into and through the enemy fight.
/// Steady state is the second run of the level: the first one grows the engine's buffers to the
/// crowd's size and makes each count label's text once; its figure is given too.
/// </summary>
public static class StressAllocation
{
    /// <summary>Frames of a run stepped before measuring: the level's first frames and the gate, whose new bees are built from templates.</summary>
    public const int Warmup = 180;

    public const int Frames = 600;

    /// <summary>A run of the stress level is over within this many frames (about 3,000 at 1/60 s).</summary>
    private const int MaxLapFrames = 20_000;

    public static Result Measure(int bees)
    {
        using var fight = new StressFight(bees, toFight: false);
        long first = Window(fight);
        GameManager? hub = GameManager.singleton;
        int frames = 0;
        while (GameManager.singleton == hub || GameManager.singleton is null)
        {
            if (++frames > MaxLapFrames)
            {
                throw new InvalidOperationException($"The stress level with {bees} bees did not start again within {MaxLapFrames} frames.");
            }
            fight.Step();
        }
        long second = Window(fight);
        return new Result(first, second);
    }

    /// <summary>
    /// The same window in the level's second run without stepping a whole first run: the level is
    /// loaded, stepped through the window (which grows the buffers to the crowd), then loaded again
    /// as its restart does, and measured. For crowds whose whole run takes long.
    /// </summary>
    public static long SecondLoadPerFrame(int bees)
    {
        using var fight = new StressFight(bees, toFight: false);
        _ = Window(fight);
        fight.Engine.Scenes.LoadScene(StressScene.SceneName);
        fight.Step();
        long second = Window(fight);
        return (second + Frames - 1) / Frames;
    }

    /// <summary>Bytes allocated over frames <see cref="Warmup"/> to <see cref="Warmup"/> + <see cref="Frames"/> of the run that has just begun.</summary>
    private static long Window(StressFight fight)
    {
        for (int i = 0; i < Warmup; i++)
        {
            fight.Step();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            fight.Step();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Bytes of the first run's window and of the second's (steady state).</summary>
    public readonly record struct Result(long FirstRun, long SecondRun)
    {
        /// <summary>Steady-state bytes per frame, rounded up so that any allocation shows.</summary>
        public long PerFrame => (SecondRun + Frames - 1) / Frames;
    }
}
