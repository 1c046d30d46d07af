/*
 * Boots the game's ads start-up in a test, from the Boot scene to the first level, with the
 * simulated SDK in place of a real one. The constructor starts the SDK and requests the Boot
 * scene; the caller then steps frames until the installer hands over to a level, and disposes the
 * harness to end the app.
 */
using _Scripts;
using Swarmline.Engine;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Scenes;
using Swarmline.Mediation;
using Swarmline.MediationSdk.Settings;

namespace Swarmline.Game.Tests.Monetization;

/// <summary>A boot scene with the ads installer over the simulated SDK, and a bare level scene to hand over to.</summary>
internal sealed class BootHarness : IDisposable
{
    private readonly SimulatedMediationHost _host;

    public BootHarness(Action<MediationSettings>? configure = null, AdsEndpoints? endpoints = null)
    {
        Engine = new EngineContext(1);
        Engine.Log.AddSink(Log);
        MediationSettings settings = SimulatedMediationHost.LoadSettings(Path.GetFullPath(Path.Combine(ShippedLevels.Directory, "..", "..")));
        // Changes have to be made before the host starts, since the start delay and the start
        // error take effect at start-up.
        configure?.Invoke(settings);
        _host = SimulatedMediationHost.Start(Engine, settings, autoCloseAdverts: true);
        _host.Runtime.CallbackDelivered += r =>
        {
            if (r.Callback == "init_failed")
            {
                // A failure can arrive before the Boot scene has been built, when there is no
                // installer yet to tell.
                Installer?.ReportStartFailure("init_failed");
            }
        };
        for (int level = 1; level <= 2; level++)
        {
            Engine.Scenes.Register(new SceneDefinition("Level_" + level, level, (c, _) => new GameObject(c, "Hub").AddComponent<GameManager>()));
        }
        Engine.Scenes.Register(new SceneDefinition("Boot", 0, (c, _) =>
        {
            Installer = new GameObject(c, "Installer").AddComponent<AdsInstaller>();
            Installer._defaultAdsServerConfig = PolicyHarness.Config(delay: 0f, cooldown: 2f, cap: -1);
            Installer.Endpoints = endpoints ?? AdsEndpoints.Offline;
        }));
        Engine.Scenes.LoadScene(0);
    }

    public EngineContext Engine { get; }

    public MemoryLogSink Log { get; } = new();

    public AdsInstaller? Installer { get; private set; }

    public string Scene => Engine.Scenes.ActiveScene.Name;

    /// <summary>Steps 0.05 s frames, with real pauses so the SDK's worker keeps up, until <paramref name="done"/>.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Engine.Step(0.05f);
            Thread.Sleep(1);
        }
        // The condition is tested once more after the last frame, so false means it was not met
        // within maxFrames; the default of 2000 covers 100 s of engine time.
        return done();
    }

    public void Dispose()
    {
        // Quitting is announced while the SDK host and the engine still exist, so quit handlers
        // can use both; the engine goes last.
        Engine.Application.NotifyQuit();
        _host.Dispose();
        Engine.Dispose();
    }
}
