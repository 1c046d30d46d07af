namespace Swarmline.Engine.Audio;

/// <summary>A sound registered in a <see cref="SoundCatalog"/>; clips carry this, never a name. The default value is none, which plays nothing.</summary>
public readonly record struct SoundHandle
{
    private readonly string? _name;

    internal SoundHandle(int id, string name)
    {
        Id = id;
        _name = name;
    }

    /// <summary>The handle of no sound (id 0); a clip carrying it plays nothing.</summary>
    public static SoundHandle None => default;

    /// <summary>1 and up for a registered sound, 0 for none.</summary>
    public int Id { get; }

    /// <summary>The registered name, for logs and tools.</summary>
    public string Name => _name ?? "none";

    /// <summary>True for <see cref="None"/> and the default value.</summary>
    public bool IsNone => Id == 0;

    /// <summary>Handles are equal by id; the name only explains.</summary>
    public bool Equals(SoundHandle other) => Id == other.Id;

    /// <inheritdoc/>
    public override int GetHashCode() => Id;

    /// <summary>The registered name, or "none".</summary>
    public override string ToString() => Name;
}
