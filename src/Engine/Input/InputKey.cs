namespace Swarmline.Engine.Input;

/// <summary>A key the host reports to the game through <see cref="InputState.PressKey"/>, named by its role rather than its cap.</summary>
public enum InputKey
{
    /// <summary>Back out of what shows; the host sends it only when no cancel button took the key.</summary>
    Escape,

    /// <summary>Pause or resume the game.</summary>
    Pause,
}
