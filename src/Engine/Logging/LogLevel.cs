namespace Swarmline.Engine.Logging;

public enum LogLevel
{
    Error,
    Warning,
    Info,
}
