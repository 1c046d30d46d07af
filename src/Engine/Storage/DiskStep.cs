namespace Swarmline.Engine.Storage;

/// <summary>The points of an atomic file write, in the order they happen; a <see cref="DiskSeam"/> is told of each.</summary>
internal enum DiskStep
{
    /// <summary>The temporary file holds every byte, not yet flushed to disk.</summary>
    TempWritten,

    /// <summary>The temporary file is flushed to disk (its fsync returned).</summary>
    TempSynced,

    /// <summary>About to give the current file the previous-copy name as well.</summary>
    BeforeKeep,

    /// <summary>The current file bears the previous-copy name as well as its own.</summary>
    Kept,

    /// <summary>About to rename the temporary file over the target.</summary>
    BeforeRename,

    /// <summary>The target names the new content.</summary>
    Renamed,

    /// <summary>The folder's entries are flushed to disk.</summary>
    FolderSynced,
}
