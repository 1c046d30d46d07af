namespace Swarmline.Reliability.Tests;

/// <summary>The outcome of one input kind's fuzz campaign.</summary>
internal sealed record FuzzResult(int Cases, int Rejected, List<string> Failures, TimeSpan Elapsed);
