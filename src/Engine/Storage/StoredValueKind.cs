namespace Swarmline.Engine.Storage;

/// <summary>The type a stored value was written with.</summary>
public enum StoredValueKind
{
    Int,
    Float,
    String,
}
