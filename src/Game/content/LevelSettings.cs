namespace Swarmline.Game.Content;

/// <summary>How level scenes are built for this run.</summary>
public sealed record LevelSettings
{
    /// <summary>Show the developer buttons (plus, minus, clear).</summary>
    public bool DeveloperButtons { get; init; }

    /// <summary>Screen shake is off for the run whatever the player chose (--no-shake); the settings panel says so.</summary>
    public bool NoShake { get; init; }

    /// <summary>A panel of the pause menu to open by itself once in the run (--open-panel), for screenshots of it.</summary>
    public PanelRequest? OpenPanel { get; init; }
}
