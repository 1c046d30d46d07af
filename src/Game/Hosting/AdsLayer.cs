using _Scripts;
using Swarmline.Engine;
using Swarmline.Game.Content;
using Swarmline.Mediation;
using Swarmline.MediationSdk;

namespace Swarmline.Game.Hosting;

/// <summary>
/// The ads layer of a game run: the desktop stand-ins of the phone's classes, the simulated SDK on the
/// engine's clock, and the ads installer that each boot scene gets. Made once a process and disposed
/// when the run ends, after the last frame.
/// </summary>
public sealed class AdsLayer : IDisposable
{
    private readonly SimulatedMediationHost _host;
    private readonly DefaultAdsServerConfig _fallback;
    private readonly AdsEndpoints _endpoints;
    private AdsInstaller? _installer;

    private AdsLayer(SimulatedMediationHost host, DefaultAdsServerConfig fallback, AdsEndpoints endpoints)
    {
        _host = host;
        _fallback = fallback;
        _endpoints = endpoints;
        host.Runtime.CallbackDelivered += OnSdkCallback;
    }

    /// <summary>Starts the layer on <paramref name="engine"/>; the boot scene's installer composes the rest.</summary>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    /// <exception cref="AdsSetupException">The advertising identifier in the data folder cannot be read or written.</exception>
    public static AdsLayer Start(EngineContext engine, AdsLayerFiles files, AdsLayerOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(options);
        try
        {
            if (options.AdvertisingId is { } id)
            {
                DesktopNativeClasses.RegisterWith(engine.Bridge, id);
            }
            else
            {
                DesktopNativeClasses.Register(engine.Bridge, options.DataDirectory, options.ResetAdvertisingId);
            }
        }
        catch (Exception e) when (AdsSetupException.IsFileProblem(e))
        {
            throw new AdsSetupException(e.Message, e);
        }
        if (options.BackendFailure is not null)
        {
            // Advertising never blocks play: without the dev backend the policy falls back and reports fail.
            engine.Log.Warning("The embedded ads backend did not start, so the game runs without one: " + options.BackendFailure);
        }
        var host = SimulatedMediationHost.Start(engine, files.Sdk, options.AutoCloseAdverts);
        // Unsent revenue records wait in the data folder until the backend takes them.
        var layer = new AdsLayer(host, files.Fallback, options.Endpoints with { DataDirectory = options.DataDirectory });
        if (!string.IsNullOrEmpty(files.Sdk.StartError) && files.Sdk.StartDelaySeconds <= 0)
        {
            // An immediate failure is reported inside the start call, before the boot could listen for it.
            layer.StartFailure = files.Sdk.StartError;
        }
        return layer;
    }

    private string? StartFailure { get; set; }

    /// <summary>
    /// Adds the ads installer, the composition root of the ads services, to the first boot scene; it then
    /// lives until the run ends. A later boot (a restart, a stored level that falls back) gets only the
    /// loader of the stored level, and nothing while the first boot still waits for the SDK, which loads
    /// the level itself.
    /// </summary>
    public void AddInstaller(EngineContext c)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (_installer.IsAlive())
        {
            if (_installer!.HandedOver)
            {
                new GameObject(c, "Boot").AddComponent<BootLoader>();
            }
            return;
        }
        _installer = new GameObject(c, "Boot").AddComponent<AdsInstaller>();
        // One SDK start, one policy and one ads view a process: the installer outlives the boot scene.
        _installer.GameObject.DontDestroyOnLoad();
        _installer._defaultAdsServerConfig = _fallback;
        _installer.Endpoints = _endpoints;
        if (StartFailure is not null)
        {
            _installer.ReportStartFailure(StartFailure);
        }
    }

    public void Dispose()
    {
        _host.Runtime.CallbackDelivered -= OnSdkCallback;
        _host.Dispose();
    }

    private void OnSdkCallback(SdkCallbackRecord record)
    {
        if (record.Callback == "init_failed")
        {
            _installer?.ReportStartFailure("the SDK's start report was init_failed");
        }
    }
}
