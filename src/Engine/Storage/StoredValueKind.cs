namespace Swarmline.Engine.Storage;

/// <summary>The type a stored value was written with.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "The names are the store's own kinds, written in its file.")]
public enum StoredValueKind
{
    Int,
    Float,
    String,
}
