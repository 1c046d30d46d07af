namespace Swarmline.Engine.UI;

/// <summary>
/// A sprite registered in a <see cref="SpriteCatalog"/>; images carry this, never a name. The
/// default value is none: a plain rectangle of the image's colour. Every catalog starts with the
/// plain shapes below, so every layer can use them without knowing the game's pictures.
/// </summary>
public readonly record struct SpriteHandle
{
    private readonly string? _name;

    internal SpriteHandle(int id, string name)
    {
        Id = id;
        _name = name;
    }

    /// <summary>The handle of no sprite (id 0), drawn as a plain rectangle.</summary>
    public static SpriteHandle None => default;

    /// <summary>A rectangle with rounded corners (panels, buttons).</summary>
    public static SpriteHandle Rounded { get; } = new(1, "rounded");

    /// <summary>A rectangle with fully round ends (bars).</summary>
    public static SpriteHandle Pill { get; } = new(2, "bar");

    /// <summary>An ellipse filling the rectangle.</summary>
    public static SpriteHandle Ellipse { get; } = new(3, "circle");

    /// <summary>1 and up for a registered sprite, 0 for none.</summary>
    public int Id { get; }

    /// <summary>The registered name, for logs and tools.</summary>
    public string Name => _name ?? "none";

    /// <summary>True for <see cref="None"/> and the default value.</summary>
    public bool IsNone => Id == 0;

    /// <summary>Handles are equal by id; the name only explains.</summary>
    public bool Equals(SpriteHandle other) => Id == other.Id;

    /// <inheritdoc/>
    public override int GetHashCode() => Id;

    /// <summary>The registered name, or "none".</summary>
    public override string ToString() => Name;
}
