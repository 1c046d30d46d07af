namespace Swarmline.Engine.Platform;

/// <summary>The haptic pulses a phone offers; the desktop shows them as a small screen shake.</summary>
public enum HapticKind
{
    /// <summary>A short, soft tap.</summary>
    Light,

    /// <summary>The phone's pattern for a success.</summary>
    Success,

    /// <summary>The phone's pattern for a warning.</summary>
    Warning,

    /// <summary>The phone's pattern for a failure.</summary>
    Failure,
}
