namespace Swarmline.Engine.Storage;

/// <summary>
/// The player's data folder cannot be created, read or written. Raised at start-up, before the game
/// runs, so the host can stop with a clear message instead of failing on the first save.
/// </summary>
public sealed class DataDirectoryException : Exception
{
    /// <summary>The folder or file at <paramref name="path"/> failed; <paramref name="reason"/> says why in a sentence.</summary>
    public DataDirectoryException(string path, string reason, Exception? innerException = null)
        : base($"The data folder '{path}' cannot be used: {reason}", innerException)
    {
        Path = path;
        Reason = reason;
    }

    /// <summary>The full path of the folder (or of the file in it) that failed.</summary>
    public string Path { get; }

    /// <summary>What the operating system said, in a sentence.</summary>
    public string Reason { get; }
}
