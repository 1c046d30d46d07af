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
        using DesktopWindow? window = options.Headless ? null : new DesktopWindow(engine, WindowOptions.From(options));
        string exit = window is null ? GameHost.RunHeadless(engine, options, quit) : window.Run(options.Frames, options.FrameTime, () => quit.Requested);
        engine.Application.NotifyQuit();
        stdout.WriteLine(JsonSerializer.Serialize(RunSummary.Of(engine, options, exit, wall)));
        return 0;
    }
}
