using Swarmline.Engine.Storage;
using Swarmline.Game.Content;
using Swarmline.Game.Hosting;

namespace Swarmline;

/// <summary>A run cannot start as asked; the host reports the message on standard error and ends with <see cref="ExitCode.CannotRun"/>.</summary>
internal sealed class RunRefusedException : Exception
{
    public RunRefusedException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }

    /// <summary>Whether <paramref name="e"/> says the run cannot start as asked: this, or a bad data folder, level file or ads file, whose messages name what is wrong.</summary>
    public static bool IsRefusal(Exception e) => e is RunRefusedException or DataDirectoryException or LevelFileException or AdsSetupException;
}
