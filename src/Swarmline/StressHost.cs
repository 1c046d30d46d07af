using System.Diagnostics;
using System.Text.Json;
using Swarmline.Engine;
using Swarmline.Engine.Desktop;
using Swarmline.Game.Content;

namespace Swarmline;

/// <summary>Runs the stress level instead of the game: no ads, no level files, and a store in memory, so the player's progress stays as it was.</summary>
internal static class StressHost
{
    public static int Run(EngineContext engine, GameOptions options, int bees, TextWriter stdout, Stopwatch wall)
    {
        using var quit = new GameHost.QuitSignal();
        engine.Scenes.Register(StressScene.Definition(bees, new LevelSettings { DeveloperButtons = options.Dev }));
        engine.Scenes.LoadScene(StressScene.SceneName);
        string exit;
        if (options.Headless)
        {
            exit = GameHost.RunHeadless(engine, options, quit);
        }
        else
        {
            using var window = new DesktopWindow(engine, WindowOptions.From(options));
            exit = window.Run(options.Frames, options.FrameTime, () => quit.Requested);
        }
        engine.Application.NotifyQuit();
        var summary = new RunSummary
        {
            Exit = exit,
            Frames = engine.Time.FrameCount,
            GameTime = Math.Round(engine.Time.Time, 6),
            Scene = engine.Scenes.ActiveScene.Name,
            Seed = options.Seed,
            Errors = engine.Log.ErrorCount,
            Warnings = engine.Log.WarningCount,
            WallSeconds = Math.Round(wall.Elapsed.TotalSeconds, 3),
            DataDirectory = null,
            Level = 0,
            LevelCount = 0,
            Coins = engine.Store.GetInt(SaveController.CoinsKey, 0),
        };
        stdout.WriteLine(JsonSerializer.Serialize(summary));
        return 0;
    }
}
