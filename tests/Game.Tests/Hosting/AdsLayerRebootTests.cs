/*
 * Boots the game over a loopback ads backend, starts the boot scene again while the game runs, and
 * checks that one ads view and one installer remain. Each test owns a BootedGame, which holds the
 * engine, the backend, the ads layer and a temporary data directory for them. Nothing advances on
 * its own: a test asks for a scene, then StepUntil runs frames until the expected state appears or
 * the frame limit is reached. The verdict comes from the collected log, the recorded scene loads
 * and a search of the live objects, so it covers the first boot as well as the later ones.
 */
using _Scripts;
using Swarmline.Engine;
using Swarmline.Engine.Logging;
using Swarmline.Game.Content;
using Swarmline.Game.Hosting;
using Swarmline.Game.Tests.Monetization;
using Swarmline.Mediation;
using Swarmline.MediationSdk.Settings;

namespace Swarmline.Game.Tests.Hosting;

public sealed class AdsLayerRebootTests
{
    [Theory]
    [InlineData("restart button")]
    [InlineData("stored level without a scene")]
    [InlineData("boot scene loaded")]
    public async Task Starting_the_boot_again_Should_keep_the_one_ads_layer_and_load_the_level_only(string how)
    {
        await using BootedGame game = await BootedGame.StartAsync();
        EngineContext engine = game.Engine;
        // The engine was made inside the start's own async flow.
        engine.MakeCurrent();
        // Both conditions are needed, because reaching the level alone does not show that the ads
        // view has been made yet.
        bool booted = game.StepUntil(() => game.Scene == "Level_1" && engine.FindObjectOfType<ADsView>() is not null);
        Assert.True(booted, game.Scene + string.Join("\n", game.Log.Lines.Select(l => l.Text)));
        // Three rounds in one game let leftovers pile up: a layer made on each restart would give
        // four by the end.
        for (int i = 0; i < 3; i++)
        {
            switch (how)
            {
                case "restart button":
                    Assert.IsType<UIController>(engine.FindObjectOfType<UIController>()).Restart();
                    break;
                case "stored level without a scene":
                    // The boot reports the missing scene and falls back to level 1.
                    engine.Store.SetInt(SaveController.LevelKey, 99);
                    Assert.IsType<GameManager>(GameManager.Of(engine)).LoadNextLevel();
                    break;
                default:
                    engine.Scenes.LoadScene(BootScene.Name);
                    break;
            }
            // Boot has to be seen first. The scene is still Level_1 when the restart is asked for,
            // so waiting for Level_1 alone could pass without a reload.
            Assert.True(game.StepUntil(() => game.Scene == "Boot"));
            Assert.True(game.StepUntil(() => game.Scene == "Level_1"));
        }
        // The condition is never true, so this runs exactly 40 frames, 40 × 0.05 = 2 s of game
        // time, in which a late second start would show itself.
        game.StepUntil(() => false, maxFrames: 40);

        // The log spans the whole run, so exactly one line means the first boot wrote it and the
        // restarts added none. Zero would fail as well.
        Assert.Equal(1, game.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text == "cas init!"));
        Assert.Equal(1, game.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("/ads_config?", StringComparison.Ordinal)));
        Assert.Single(game.All<ADsView>());
        AdsInstaller installer = Assert.Single(game.All<AdsInstaller>());
        Assert.True(installer.AdsReady);
    }

    [Fact]
    public async Task A_boot_started_again_while_the_SDK_is_starting_Should_leave_the_level_load_to_the_first()
    {
        await using BootedGame game = await BootedGame.StartAsync();
        game.Engine.MakeCurrent();
        var loaded = new List<string>();
        game.Engine.Scenes.SceneLoaded += s => loaded.Add(s.Name);
        // A single 0.05 s frame against the 0.2 s start delay set in BootedGame, so the second
        // boot is asked for before the SDK is ready.
        game.Engine.Step(0.05f);
        game.Engine.Scenes.LoadScene(BootScene.Name);

        Assert.True(game.StepUntil(() => game.Scene == "Level_1" && game.Engine.FindObjectOfType<ADsView>() is not null));
        game.StepUntil(() => false, maxFrames: 40);

        // The exact list matters: a second Level_1 would mean that both boots had loaded the
        // level.
        Assert.Equal(["Boot", "Level_1"], loaded);
        Assert.True(Assert.Single(game.All<AdsInstaller>()).AdsReady);
        Assert.Single(game.All<ADsView>());
    }

    /// <summary>The game's boot with the real ads layer over a loopback backend, on the shipped levels.</summary>
    private sealed class BootedGame : IAsyncDisposable
    {
        private readonly string _data;
        private readonly LoopbackBackend _backend;
        private readonly AdsLayer _ads;

        private BootedGame(LoopbackBackend backend)
        {
            _backend = backend;
            _data = Directory.CreateTempSubdirectory("swarmline-reboot-").FullName;
            Engine = new EngineContext(1);
            Engine.Log.AddSink(Log);
            MediationSettings sdk = SimulatedMediationHost.LoadSettings(Path.GetFullPath(Path.Combine(ShippedLevels.Directory, "..", "..")));
            sdk.StartDelaySeconds = 0.2;
            var files = new AdsLayerFiles(PolicyHarness.Config(delay: 0f, cooldown: 2f, cap: -1), sdk);
            _ads = AdsLayer.Start(Engine, files, new AdsLayerOptions { Endpoints = backend.Endpoints, DataDirectory = _data, AutoCloseAdverts = true });
            var session = GameSession.Create(Engine, ShippedLevels.Directory, new LevelSettings(), autoplay: false);
            Engine.Scenes.Register(BootScene.WithAds(session, _ads));
            Engine.Scenes.LoadScene(0);
        }

        public EngineContext Engine { get; }

        public MemoryLogSink Log { get; } = new();

        public string Scene => Engine.Scenes.ActiveScene.Name;

        /// <summary>
        /// The backend has to be listening before the constructor runs, since the ads layer takes
        /// its endpoints there.
        /// </summary>
        public static async Task<BootedGame> StartAsync() => new(await LoopbackBackend.StartAsync());

        public List<T> All<T>()
            where T : class
        {
            var found = new List<T>();
            Engine.FindObjectsOfType(found, includeInactive: true);
            return found;
        }

        public bool StepUntil(Func<bool> done, int maxFrames = 2000)
        {
            // The condition is tested before each frame, so one that already holds costs no step.
            // The default limit is 2000 × 0.05 = 100 s of game time.
            for (int i = 0; i < maxFrames && !done(); i++)
            {
                Engine.Step(0.05f);
                // Engine time is moved by hand, but the loopback traffic needs real time to get
                // through.
                Thread.Sleep(1);
            }
            // Asked once more so that a condition met by the very last frame still counts; it must
            // therefore bear being called repeatedly.
            return done();
        }

        public async ValueTask DisposeAsync()
        {
            // Users go before what they use: the ads layer before the engine and the backend, and
            // the data directory last, once its users are disposed.
            Engine.Application.NotifyQuit();
            _ads.Dispose();
            Engine.Dispose();
            await _backend.DisposeAsync();
            Directory.Delete(_data, recursive: true);
        }
    }
}
