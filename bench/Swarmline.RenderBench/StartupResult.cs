namespace Swarmline.RenderBench;

/// <summary>Median milliseconds from starting the process to reading its first-frame line, for the bare window and the game.</summary>
internal readonly record struct StartupResult(int Runs, double BareMedian, double GameMedian, double BareMin, double GameMin);
