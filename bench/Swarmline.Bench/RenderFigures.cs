namespace Swarmline.Bench;

/// <summary>What the render benchmark's last line said; a key it did not give as a number is null.</summary>
public sealed record RenderFigures(
    double? Render10kOverEmpty,
    double? Render2kOverEmpty,
    double? DrawCalls10k,
    double? AllocBytesPerFrame,
    double? StartupOverBare,
    string Source);
