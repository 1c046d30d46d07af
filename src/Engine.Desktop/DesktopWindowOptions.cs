namespace Swarmline.Engine.Desktop;

/// <summary>How the desktop window opens.</summary>
public sealed record DesktopWindowOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Swarmline";

    public int TargetFps { get; init; } = 60;
}
