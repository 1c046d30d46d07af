namespace Swarmline;

/// <summary>How the process ends.</summary>
public enum ExitCode
{
    /// <summary>The run ended as asked (its frames, a quit, or help shown).</summary>
    Success = 0,

    /// <summary>The run could not start as asked: a bad option, data folder, level file or ads setting, named on standard error.</summary>
    CannotRun = 2,
}
