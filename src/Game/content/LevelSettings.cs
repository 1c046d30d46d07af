namespace Swarmline.Game.Content;

/// <summary>How level scenes are built for this run.</summary>
public sealed record LevelSettings
{
    /// <summary>Show the developer buttons (plus, minus, clear).</summary>
    public bool DeveloperButtons { get; init; }
}
