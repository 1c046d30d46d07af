namespace Swarmline.Engine.Desktop.Input;

/// <summary>Presses and releases of one button, oldest first, as far as they may be taken now.</summary>
internal interface IButtonEventSource
{
    /// <summary>True when events have arrived that are not taken yet, whether or not they may be taken now.</summary>
    bool HasWaiting { get; }

    /// <summary>The oldest event that may be taken now: true for a press.</summary>
    bool TryPeek(out bool down);

    /// <summary>Drops the event <see cref="TryPeek"/> gave.</summary>
    void Take();
}
