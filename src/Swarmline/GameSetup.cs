using Swarmline.Engine;
using Swarmline.Game.Content;

namespace Swarmline;

/// <summary>Prepares the game before boot: the level files, the stored values asked for with --set.</summary>
internal static class GameSetup
{
    public const int LevelFileExitCode = 2;

    /// <summary>The session, or null after a bad level file has been reported on <paramref name="stderr"/>.</summary>
    public static GameSession? Prepare(EngineContext engine, GameOptions options, TextWriter stderr)
    {
        GameSession session;
        try
        {
            session = GameSession.Create(engine, options.LevelsDirectory ?? GameSession.DefaultLevelsDirectory,
                new LevelSettings { DeveloperButtons = options.Dev }, options.Autoplay);
        }
        catch (LevelFileException e)
        {
            stderr.WriteLine($"swarmline: {e.Message}");
            return null;
        }
        foreach (KeyValuePair<string, int> setting in options.Settings)
        {
            engine.Store.SetInt(setting.Key, setting.Value);
        }
        return session;
    }
}
