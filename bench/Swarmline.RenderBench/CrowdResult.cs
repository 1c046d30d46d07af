namespace Swarmline.RenderBench;

/// <summary>One crowd's best round: medians of the whole frame and of the presenter's share, in milliseconds.</summary>
internal readonly record struct CrowdResult(int Bees, int BeesAlive, double WholeMedian, double PresentMedian, double PresentP95, double Instances, int DrawCalls, double AllocatedPerFrame, double GameTime);
