namespace Swarmline.RenderBench;

/// <summary>
/// Median milliseconds from starting the process to reading its first-frame line, for the bare
/// window and the game; the cold median is the game without its JIT profile (NaN when not measured).
/// </summary>
internal readonly record struct StartupResult(int Runs, double BareMedian, double GameMedian, double BareMin, double GameMin, double ColdGameMedian)
{
    /// <summary>Median, best and worst milliseconds to the first drawn frame of the first level.</summary>
    public double LevelMedian { get; init; }

    public double LevelMin { get; init; }

    public double LevelMax { get; init; }

    public double BareMax { get; init; }

    /// <summary>The simulated SDK's configured start delay in milliseconds.</summary>
    public double SdkStartDelayMs { get; init; }
}
