namespace Swarmline.Engine.Logging;

/// <summary>Severity of a log line, most severe first, so a sink's minimum is a simple compare.</summary>
public enum LogLevel
{
    /// <summary>Something failed.</summary>
    Error,

    /// <summary>Something looked wrong and was handled.</summary>
    Warning,

    /// <summary>Progress worth knowing.</summary>
    Info,
}
