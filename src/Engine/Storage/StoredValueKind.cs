namespace Swarmline.Engine.Storage;

/// <summary>The type a stored value was written with.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "The names are the store's own kinds, written in its file.")]
public enum StoredValueKind
{
    /// <summary>A 32-bit signed integer.</summary>
    Int,

    /// <summary>A finite 32-bit floating-point number.</summary>
    Float,

    /// <summary>A text of valid UTF-16.</summary>
    String,
}
