using _Scripts;
using PebblewickGames.Ads;
using Swarmline.Engine;
using Swarmline.Engine.Json;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Scenes;
using Swarmline.Game.Content;
using Swarmline.Game.Hosting;
using Swarmline.Mediation;
using Swarmline.MediationSdk;
using Swarmline.MediationSdk.Settings;

namespace Swarmline.ReliabilityNet.Tests;

/// <summary>
/// The game booted as the executable boots it with --headless --autoplay --offline: the data folder's
/// store, the level session, the ads setup (the simulated SDK and the boot scene with the composition
/// root and the bot), stepped frame by frame. The SDK reads its settings from a file named by
/// <see cref="SimulatedMediationHost.SettingsVariable"/>, as a run of the executable would.
/// </summary>
internal sealed class GameBoot : IDisposable
{
    public const float Dt = GameOptions.DefaultHeadlessFrameTime;

    // The settings variable is process-wide; boots in this assembly take turns to read it.
    internal static readonly object VariableGate = new();

    private readonly string _folder;
    private readonly AdsPreparation _preparation;
    private readonly AdsLayer _ads;
    private readonly List<string> _failures = new();
    private int _sceneLoadsThisFrame;
    private int _levelSteps;

    /// <param name="change">Turns the shipped SDK settings into the ones to run with.</param>
    /// <param name="seed">The engine's seed.</param>
    public GameBoot(Action<MediationSettings> change, int seed = 1)
    {
        _folder = TestFolders.NewDataFolder();
        MediationSettings settings = SimulatedMediationHost.LoadSettings(AppContext.BaseDirectory);
        change(settings);
        string settingsFile = Path.Combine(_folder, "mediation-faults.json");
        File.WriteAllText(settingsFile, JsonHelper.Serialize(settings, indented: true));
        string data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);

        Engine = new EngineContext(seed);
        Engine.Log.AddSink(Log);
        Engine.Log.AddSink(new ExceptionSink(Exceptions));
        Engine.OpenStore(data);
        Session = GameSession.Create(Engine, GameSession.DefaultLevelsDirectory, new LevelSettings(), autoplay: true);
        var options = new GameOptions { Headless = true, Autoplay = true, Offline = true, DataDirectory = data, Seed = seed, FrameTime = Dt };
        lock (VariableGate)
        {
            Environment.SetEnvironmentVariable(SimulatedMediationHost.SettingsVariable, settingsFile);
            try
            {
                _preparation = AdsPreparation.Start(options);
                PreparedAds prepared = _preparation.Wait();
                _ads = AdsLayer.Start(Engine, prepared.Files, new AdsLayerOptions
                {
                    Endpoints = prepared.Endpoints,
                    DataDirectory = data,
                    AutoCloseAdverts = true,
                });
            }
            finally
            {
                Environment.SetEnvironmentVariable(SimulatedMediationHost.SettingsVariable, null);
            }
        }
        // The runtime that the ads layer made is the current engine's.
        AdMediation.Current.CallbackDelivered += r => Callbacks.Add((Engine.Time.FrameCount, Engine.Time.UnscaledTime, r));
        AdMediation.Current.ShowRequested += r => Callbacks.Add((Engine.Time.FrameCount, Engine.Time.UnscaledTime, r));
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
        Engine.Scenes.Register(BootScene.WithAds(Session, _ads));
        Engine.Scenes.LoadScene(0);
        Installer = Engine.FindObjectOfType<AdsInstaller>() ?? throw new InvalidOperationException("The boot scene has no ads installer.");
    }

    public EngineContext Engine { get; }

    public GameSession Session { get; }

    public AdsInstaller Installer { get; }

    public MemoryLogSink Log { get; } = new();

    /// <summary>Failures caught and logged inside the frame loop (a component, routine, tween ... threw).</summary>
    public List<string> Exceptions { get; } = new();

    /// <summary>SDK callbacks delivered on the main thread and shows asked for: frame, real-time clock, record.</summary>
    public List<(long Frame, double Time, SdkCallbackRecord Record)> Callbacks { get; } = new();

    /// <summary>Level scenes loaded, in order, with the frame and the real-time clock at each.</summary>
    public List<(string Name, long Frame, double Time)> LevelLoads { get; } = new();

    /// <summary>Broken rules seen while stepping (a reward paid on the wrong callback, a level skipped ...).</summary>
    public IReadOnlyList<string> Failures => _failures;

    public IAdsService? AdsService => Installer.adsService;

    public int Coins => SaveController.GetCoins();

    public int Level => SaveController.GetLevel();

    /// <summary>Called after every frame with that frame's number; for checks of the test's own.</summary>
    public Action<long>? AfterFrame { get; set; }

    /// <summary>
    /// Steps frames until <paramref name="levelLoads"/> level loads have happened, checking every frame
    /// that coins move on a rewarded advert only by its reward when it is shown, that the stored level
    /// moves only on a win and by one step, and that a result leads to at most one level load.
    /// </summary>
    /// <returns>False when the game stopped loading levels (no load for 300 s of game time).</returns>
    public bool PlayUntil(int levelLoads)
    {
        long lastLoadFrame = Engine.Time.FrameCount;
        int seenLoads = LevelLoads.Count;
        while (LevelLoads.Count < levelLoads)
        {
            if ((Engine.Time.FrameCount - lastLoadFrame) * Dt > 300)
            {
                return false;
            }
            StepChecked();
            if (LevelLoads.Count != seenLoads)
            {
                seenLoads = LevelLoads.Count;
                lastLoadFrame = Engine.Time.FrameCount;
            }
        }
        return true;
    }

    /// <summary>Plays on, with the same checks, while <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of the real-time clock.</summary>
    public void PlayWhile(Func<bool> condition, double seconds)
    {
        double end = Engine.Time.UnscaledTime + seconds;
        while (condition() && Engine.Time.UnscaledTime < end)
        {
            StepChecked();
        }
    }

    /// <summary>Plays on, with the same checks, until the real-time clock reads <paramref name="time"/>.</summary>
    public void PlayUntilTime(double time)
    {
        while (Engine.Time.UnscaledTime < time)
        {
            StepChecked();
        }
    }

    public int Count(AdFormat format, string callback) => Callbacks.Count(c => c.Record.Format == format && c.Record.Callback == callback);

    public void Dispose()
    {
        Engine.Application.NotifyQuit();
        _ads.Dispose();
        _preparation.Dispose();
        Engine.Dispose();
        TestFolders.TryDelete(_folder);
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name.StartsWith("Level_", StringComparison.Ordinal))
        {
            LevelLoads.Add((scene.Name, Engine.Time.FrameCount, Engine.Time.UnscaledTime));
            _sceneLoadsThisFrame++;
        }
    }

    private void StepChecked()
    {
        int coins = Coins;
        int level = Level;
        int callbacks = Callbacks.Count;
        int expectedReward = AdsButtonReward.Reward(GameManager.singleton?.BeesCount ?? 0, SaveController.GetIncome());
        _sceneLoadsThisFrame = 0;
        Engine.Step(Dt);
        CheckFrame(Engine.Time.FrameCount, coins, level, callbacks, expectedReward);
        AfterFrame?.Invoke(Engine.Time.FrameCount);
    }

    private void CheckFrame(long frame, int coinsBefore, int levelBefore, int callbacksBefore, int expectedReward)
    {
        bool rewardedShown = false;
        bool rewardedOther = false;
        for (int i = callbacksBefore; i < Callbacks.Count; i++)
        {
            SdkCallbackRecord r = Callbacks[i].Record;
            if (r.Format == AdFormat.Rewarded)
            {
                rewardedShown |= r.Callback == "shown";
                rewardedOther |= r.Callback is "closed" or "completed" or "show_failed";
            }
        }
        int gained = Coins - coinsBefore;
        if (rewardedShown && gained != expectedReward)
        {
            _failures.Add($"Frame {frame}: a rewarded advert was shown and coins moved by {gained}, not by its reward of {expectedReward}.");
        }
        if (!rewardedShown && rewardedOther && gained != 0)
        {
            _failures.Add($"Frame {frame}: a rewarded advert ended (closed, completed or failed) and coins moved by {gained}.");
        }
        if (Level != levelBefore)
        {
            // The win panel steps the level once it is up, a few frames after the win.
            _levelSteps++;
            bool oneStep = Level == levelBefore + 1 || (levelBefore == 10 && Level == 3);
            if (_levelSteps > Session.Wins || !oneStep)
            {
                _failures.Add($"Frame {frame}: the stored level went from {levelBefore} to {Level}, step {_levelSteps} after {Session.Wins} wins.");
            }
        }
        if (_sceneLoadsThisFrame > 1)
        {
            _failures.Add($"Frame {frame}: {_sceneLoadsThisFrame} level loads in one frame.");
        }
        // Every level load after the first answers one result (a win or a loss): a second load for one result skips a level.
        if (LevelLoads.Count > 1 + Session.Wins + Session.Losses)
        {
            _failures.Add($"Frame {frame}: {LevelLoads.Count} level loads after {Session.Wins} wins and {Session.Losses} losses.");
        }
    }

    private sealed class ExceptionSink(List<string> into) : ILogSink
    {
        public void Write(LogLevel level, string text, Exception? exception)
        {
            if (exception is not null)
            {
                into.Add(text);
            }
        }
    }
}
