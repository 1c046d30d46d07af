namespace Swarmline.Bench;

/// <summary>
/// Managed bytes the stress level allocates on the stepping thread over 600 frames of play: from
/// just after the gate (its new bees are built then) over the saw, into and through the enemy fight.
/// </summary>
public static class StressAllocation
{
    /// <summary>Frames stepped first: the level's first frames and the gate, whose new bees are built from templates.</summary>
    public const int Warmup = 180;

    public const int Frames = 600;

    public static long BytesPerFrame(int bees, out long total)
    {
        using var fight = new StressFight(bees, toFight: false);
        for (int i = 0; i < Warmup; i++)
        {
            fight.Step();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            fight.Step();
        }
        total = GC.GetAllocatedBytesForCurrentThread() - before;
        return (total + Frames - 1) / Frames;
    }
}
