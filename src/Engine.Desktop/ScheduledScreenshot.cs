namespace Swarmline.Engine.Desktop;

/// <summary>A PNG to save once game time reaches <paramref name="Seconds"/>.</summary>
public sealed record ScheduledScreenshot(double Seconds, string Path);
