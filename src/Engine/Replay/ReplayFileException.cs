namespace Swarmline.Engine.Replay;

/// <summary>A replay file that cannot be played: damaged, cut before its first frame, or of another format.</summary>
public sealed class ReplayFileException : Exception
{
    /// <summary>An exception whose message says what is wrong with which file.</summary>
    public ReplayFileException(string message)
        : base(message)
    {
    }

    /// <summary>An exception whose message says what is wrong, with its cause.</summary>
    public ReplayFileException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>An exception without a message; prefer one that names the file.</summary>
    public ReplayFileException()
        : base("The replay file cannot be played.")
    {
    }
}
