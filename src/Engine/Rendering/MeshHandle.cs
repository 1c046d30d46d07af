namespace Swarmline.Engine.Rendering;

/// <summary>
/// A mesh registered in a <see cref="MeshCatalog"/>; renderers carry this, never a name. The default
/// value is <see cref="None"/>, which the presenter draws as a plain cube and warns about.
/// </summary>
public readonly record struct MeshHandle
{
    private readonly string? _name;

    internal MeshHandle(int id, string name)
    {
        Id = id;
        _name = name;
    }

    /// <summary>The handle of no mesh (id 0).</summary>
    public static MeshHandle None => default;

    /// <summary>1 and up for a registered mesh, 0 for none.</summary>
    public int Id { get; }

    /// <summary>The registered name, for logs and tools.</summary>
    public string Name => _name ?? "none";

    /// <summary>True for <see cref="None"/> and the default value.</summary>
    public bool IsNone => Id == 0;

    /// <summary>Handles are equal by id; the name only explains.</summary>
    public bool Equals(MeshHandle other) => Id == other.Id;

    /// <inheritdoc/>
    public override int GetHashCode() => Id;

    /// <summary>The registered name, or "none".</summary>
    public override string ToString() => Name;
}
