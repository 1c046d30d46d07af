namespace Swarmline.RenderBench;

/// <summary>
/// Median milliseconds from starting the process to reading its first-frame line, for the bare
/// window and the game; the cold median is the game without its JIT profile (NaN when not measured).
/// </summary>
internal readonly record struct StartupResult(int Runs, double BareMedian, double GameMedian, double BareMin, double GameMin, double ColdGameMedian);
