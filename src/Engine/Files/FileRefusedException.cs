namespace Swarmline.Engine.Files;

/// <summary>
/// A file that exists but cannot be taken as data: too large, not a regular file, not readable in
/// time, or not valid UTF-8 text. The message names the file and the reason.
/// </summary>
public sealed class FileRefusedException : IOException
{
    /// <summary>Refuses <paramref name="path"/>; <paramref name="reason"/> completes "the file …".</summary>
    public FileRefusedException(string path, string reason, Exception? inner = null)
        : base($"{path}: {reason}", inner)
    {
        Path = path;
        Reason = reason;
    }

    /// <summary>The file as the caller named it.</summary>
    public string Path { get; }

    /// <summary>Why it was refused, in a phrase that completes "the file …".</summary>
    public string Reason { get; }
}
