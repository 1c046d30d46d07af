using System.Numerics;

namespace Swarmline.Engine.UI;

/// <summary>A pointer event as handlers see it. Positions are screen pixels from the lower-left corner.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId, Vector2 position, Vector2 pressPosition, GameObject? hit, GameObject? pressed)
    {
        PointerId = pointerId;
        Position = position;
        PressPosition = pressPosition;
        Hit = hit;
        Pressed = pressed;
    }

    /// <summary>0 for the primary pointer.</summary>
    public int PointerId { get; }

    /// <summary>Where the pointer is at this event.</summary>
    public Vector2 Position { get; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; }

    /// <summary>The object of the topmost graphic under the pointer, if any.</summary>
    public GameObject? Hit { get; }

    /// <summary>The object that took the pointer-down, if any.</summary>
    public GameObject? Pressed { get; }
}
