namespace Swarmline;

/// <summary>A run cannot start as asked; the host reports the message on standard error and ends with <see cref="ExitCode.CannotRun"/>.</summary>
internal sealed class RunRefusedException : Exception
{
    public RunRefusedException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
