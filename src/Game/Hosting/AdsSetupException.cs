namespace Swarmline.Game.Hosting;

/// <summary>The ads layer cannot be set up: one of its files is missing, unreadable or not valid. The message names it and what is wrong.</summary>
public sealed class AdsSetupException : Exception
{
    public AdsSetupException(string message, Exception inner)
        : base(message, inner)
    {
    }

    // The file readers' own failures; anything else is a fault, not a bad file.
    internal static bool IsFileProblem(Exception e) =>
        e is IOException or InvalidDataException or Engine.Json.JsonFormatException or UnauthorizedAccessException;
}
