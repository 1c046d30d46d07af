namespace Swarmline.Game.Content;

/// <summary>One item of a level track, as read from its file; fields an item kind does not use keep their defaults.</summary>
public sealed record LevelItem
{
    public required LevelItemKind Kind { get; init; }

    /// <summary>Distance along the track from the start line.</summary>
    public float Z { get; init; }

    /// <summary>Sideways position, −4 (left edge) to 4 (right edge).</summary>
    public float X { get; init; }

    public Sign Sign { get; init; }

    /// <summary>A gate's value, or an enemy area's number of enemy bees.</summary>
    public int Value { get; init; }

    /// <summary>Width of a gate.</summary>
    public float Width { get; init; } = 3.8f;

    public BoardLenght Travel { get; init; }

    public float StartDelay { get; init; }

    /// <summary>For a swatter: the side of the track its hinge stands on.</summary>
    public bool RightSide { get; init; }

    /// <summary>For the honeycomb approach: how long the zone is along the track.</summary>
    public float Length { get; init; }
}
