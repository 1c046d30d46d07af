using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Swarmline.Engine;
using Swarmline.Engine.Desktop;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Scenes;
using Swarmline.Game.Content;

namespace Swarmline;

/// <summary>Composes the engine with the player's data folder and runs the frame loop, headless or in a window.</summary>
public static class GameHost
{
    /// <summary>Name of the scene at build index 0.</summary>
    public const string BootSceneName = "Boot";

    public const int DataDirectoryExitCode = 2;

    public static int Run(GameOptions options, TextWriter stdout, TextWriter stderr)
    {
        if (options.Balance)
        {
            return Balance(options, stdout, stderr);
        }
        var wall = Stopwatch.StartNew();
        using var engine = new EngineContext(options.Seed);
        engine.Log.AddSink(new ConsoleLogSink(LogLevel.Warning));

        if (options.TracePath is not null)
        {
            try
            {
                engine.Trace.Open(options.TracePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"swarmline: cannot write the trace file '{options.TracePath}': {e.Message}");
                return CommandLine.BadUsageExitCode;
            }
        }

        if (options.Stress is int bees)
        {
            return StressHost.Run(engine, options, bees, stdout, wall);
        }

        FileLogSink? fileLog;
        try
        {
            fileLog = PlayerData.Open(engine, options.DataDirectory);
        }
        catch (Engine.Storage.DataDirectoryException e)
        {
            stderr.WriteLine($"swarmline: {e.Message}");
            return DataDirectoryExitCode;
        }

        using (fileLog)
        {
            using var quit = new QuitSignal();
            // The game boots through the ads layer's composition root; the ads demo has its own SDK
            // host, and the showcase needs no ads at all.
            bool withAds = !options.AdsDemo && !options.Showcase;
            int adsExit = 0;
            // The ads settings and the embedded backend get ready on a worker thread while the levels are read and the window opens.
            Task<AdsSetup.Prepared>? adsPreparing = withAds ? AdsSetup.Prepare(options) : null;
            GameSession? session = GameSetup.Prepare(engine, options, stderr);
            if (session is null)
            {
                CloseBackend(adsPreparing);
                return GameSetup.LevelFileExitCode;
            }
            using DesktopWindow? window = options.Headless ? null : OpenWindow(engine, options, adsPreparing);
            using AdsSetup? ads = adsPreparing is not null ? AdsSetup.Start(engine, options, stderr, adsPreparing, out adsExit) : null;
            if (withAds && ads is null)
            {
                return adsExit;
            }
            // The ads demo runs the SDK and its adapter on an empty boot scene, without the game.
            engine.Scenes.Register(ads is null
                ? new SceneDefinition(BootSceneName, 0, static (_, _) => { })
                : new SceneDefinition(BootSceneName, 0, ads.BuildBoot));
            if (options.Showcase)
            {
                engine.Scenes.Register(Game.Content.ShowcaseScene.Definition());
                engine.Scenes.LoadScene(Game.Content.ShowcaseScene.SceneName);
            }
            else
            {
                engine.Scenes.LoadScene(0);
            }
            using AdsDemo? adsDemo = options.AdsDemo ? AdsDemo.Start(engine, options.Headless, stderr) : null;
            if (options.AdsDemo && adsDemo is null)
            {
                return DataDirectoryExitCode;
            }

            string exit = window is null ? RunHeadless(engine, options, quit) : window.Run(options.Frames, options.FrameTime, () => quit.Requested);
            engine.Application.NotifyQuit();

            RunSummary summary = RunSummary.Of(engine, options, exit, wall) with
            {
                DataDirectory = options.DataDirectory,
                Level = engine.Store.GetInt(SaveController.LevelKey, 1),
                LevelCount = engine.Store.GetInt(SaveController.LevelCountKey, 1),
                Wins = session.Wins,
                Losses = session.Losses,
            };
            stdout.WriteLine(JsonSerializer.Serialize(summary));
        }
        return 0;
    }

    private static DesktopWindow OpenWindow(EngineContext engine, GameOptions options, Task<AdsSetup.Prepared>? adsPreparing)
    {
        try
        {
            return new DesktopWindow(engine, WindowOptions.From(options));
        }
        catch
        {
            CloseBackend(adsPreparing);
            throw;
        }
    }

    // When the run ends before the ads start, a backend started meanwhile is closed, not abandoned.
    private static void CloseBackend(Task<AdsSetup.Prepared>? adsPreparing) =>
        adsPreparing?.GetAwaiter().GetResult().Backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>
    /// Records which methods start-up compiles, in the user's cache folder, so later starts compile
    /// them on spare cores ahead of the main thread; it runs as the executable loads, before the
    /// command line is parsed. Nothing of the player's is kept there, and an unwritable folder only
    /// means no head start.
    /// </summary>
#pragma warning disable CA2255 // The profile has to start before the command line is parsed, which is most of the work it covers then.
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void StartJitProfile()
    {
        // Only the game's own process, and not headless runs (tests, tools, balance): they neither
        // need it nor should overwrite the window's profile.
        string[] args = Environment.GetCommandLineArgs();
        if (args.Length == 0 || Path.GetFileNameWithoutExtension(args[0]) != "Swarmline" || args.Contains("--headless") || args.Contains("balance"))
        {
            return;
        }
        try
        {
            string? cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(cache) || !Path.IsPathFullyQualified(cache))
            {
                string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                if (!Path.IsPathFullyQualified(home))
                {
                    return;
                }
                cache = Path.Combine(home, ".cache");
            }
            string folder = Path.Combine(cache, "Swarmline");
            Directory.CreateDirectory(folder);
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only a slower start.
        }
    }

    private static int Balance(GameOptions options, TextWriter stdout, TextWriter stderr)
    {
        string levels = options.LevelsDirectory ?? Swarmline.Game.Content.GameSession.DefaultLevelsDirectory;
        int[] range = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];
        try
        {
            stdout.Write(Swarmline.Game.Content.BalanceReport.Format(Swarmline.Game.Content.BalanceReport.Run(levels, range, range, options.Seed == 0 ? 1 : options.Seed)));
        }
        catch (Swarmline.Game.Content.LevelFileException e)
        {
            stderr.WriteLine($"swarmline: {e.Message}");
            return GameSetup.LevelFileExitCode;
        }
        return 0;
    }

    internal static string RunHeadless(EngineContext engine, GameOptions options, QuitSignal quit)
    {
        float dt = options.FrameTime ?? GameOptions.DefaultHeadlessFrameTime;
        for (long i = 0; options.Frames is null || i < options.Frames; i++)
        {
            if (quit.Requested || engine.Application.QuitRequested)
            {
                return "quit";
            }
            engine.Step(dt);
        }
        return "frames";
    }

    /// <summary>Ctrl+C and SIGTERM ask the loop to stop at the next frame instead of killing it mid-write.</summary>
    internal sealed class QuitSignal : IDisposable
    {
        private readonly PosixSignalRegistration? _term;
        private volatile bool _requested;

        public QuitSignal()
        {
            Console.CancelKeyPress += OnCancel;
            if (!OperatingSystem.IsWindows())
            {
                _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
                {
                    c.Cancel = true;
                    _requested = true;
                });
            }
        }

        public bool Requested => _requested;

        public void Dispose()
        {
            Console.CancelKeyPress -= OnCancel;
            _term?.Dispose();
        }

        private void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            _requested = true;
        }
    }
}
