namespace Swarmline.Reliability.Tests;

/// <summary>One engine's long run: a sample after every level load and how the play went.</summary>
internal sealed record LongRunResult(int Seed, float FrameTime, List<LoadSample> Samples, long Frames, int Wins, int Losses, int Errors, int Warnings, List<string> FirstErrors, double WallSeconds);
