namespace Swarmline.Game.Content;

/// <summary>What the pause menu shows.</summary>
public enum PauseView
{
    /// <summary>Nothing: the game runs.</summary>
    Closed,

    /// <summary>The pause panel: Resume, Settings, Quit.</summary>
    Paused,

    /// <summary>The settings panel, from the pause panel or the start screen.</summary>
    Settings,

    /// <summary>The question whether to quit, from the pause panel.</summary>
    ConfirmQuit,
}
