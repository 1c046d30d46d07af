namespace Swarmline.Engine.Platform;

/// <summary>The haptic pulses a phone offers; the desktop shows them as a small screen shake.</summary>
public enum HapticKind
{
    Light,
    Success,
    Warning,
    Failure,
}
