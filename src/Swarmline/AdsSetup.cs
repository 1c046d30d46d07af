using System.Globalization;
using _Scripts;
using Swarmline.AdsBackend;
using Swarmline.Engine;
using Swarmline.Engine.Json;
using Swarmline.Engine.Scenes;
using Swarmline.Game.Content;
using Swarmline.Mediation;
using Swarmline.MediationSdk;
using Swarmline.MediationSdk.Settings;

namespace Swarmline;

/// <summary>
/// The ads side of a game run: the settings, the embedded dev backend (unless another or none is asked
/// for), the simulated SDK, the desktop stand-ins of the phone's classes, and the boot scene whose
/// installer composes the ads layer.
/// </summary>
public sealed class AdsSetup : IDisposable
{
    public const int SettingsExitCode = 2;
    public const string DatabaseFileName = "backend.db";

    /// <summary>Environment variable holding the API key of a backend given by address (never stored in a file).</summary>
    public const string ApiKeyVariable = "SWARMLINE_ADS_API_KEY";

    private readonly EngineContext _engine;
    private readonly SimulatedMediationHost _host;
    private readonly AdsBackendServer? _backend;
    private readonly DefaultAdsServerConfig _fallback;
    private readonly bool _autoplay;
    private AdsInstaller? _installer;

    private AdsSetup(EngineContext engine, SimulatedMediationHost host, AdsBackendServer? backend, DefaultAdsServerConfig fallback, AdsEndpoints endpoints, bool autoplay)
    {
        _engine = engine;
        _host = host;
        _backend = backend;
        _fallback = fallback;
        _autoplay = autoplay;
        Endpoints = endpoints;
        host.Runtime.CallbackDelivered += OnSdkCallback;
    }

    public AdsEndpoints Endpoints { get; }

    /// <summary>The embedded backend, when this run started one.</summary>
    public AdsBackendServer? Backend => _backend;

    /// <summary>
    /// Reads the ads settings and starts the embedded backend on a worker thread; none of it touches
    /// the engine, so the window can open meanwhile; Start waits for it.
    /// </summary>
    public static Task<Prepared> Prepare(GameOptions options) => Task.Run(() => PrepareNow(options));

    /// <summary>Completes a <see cref="Prepare"/>: everything set up, or null with the reason on <paramref name="stderr"/> and the exit code to end with.</summary>
    public static AdsSetup? Start(EngineContext engine, GameOptions options, TextWriter stderr, Task<Prepared> preparing, out int exitCode)
    {
        exitCode = 0;
        Prepared prepared = preparing.GetAwaiter().GetResult();
        if (prepared.Error is not null)
        {
            stderr.WriteLine($"swarmline: {prepared.Error}");
            exitCode = SettingsExitCode;
            return null;
        }
        try
        {
            DesktopNativeClasses.Register(engine.Bridge, options.DataDirectory, options.ResetAdId);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonFormatException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"swarmline: {e.Message}");
            exitCode = SettingsExitCode;
            prepared.Backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return null;
        }
        if (prepared.BackendFailure is not null)
        {
            // Advertising never blocks play: without the dev backend the policy falls back and reports fail.
            engine.Log.Warning("The embedded ads backend did not start, so the game runs without one: " + prepared.BackendFailure);
        }
        MediationSettings sdkSettings = prepared.SdkSettings!;
        var host = SimulatedMediationHost.Start(engine, sdkSettings, autoCloseAdverts: options.Headless);
        // Unsent revenue records wait in the data folder until the backend takes them.
        AdsEndpoints endpoints = prepared.Endpoints! with { DataDirectory = options.DataDirectory };
        var setup = new AdsSetup(engine, host, prepared.Backend, prepared.Fallback!, endpoints, options.Autoplay);
        if (!string.IsNullOrEmpty(sdkSettings.StartError) && sdkSettings.StartDelaySeconds <= 0)
        {
            // An immediate failure is reported inside the start call, before the boot could listen for it.
            setup.StartFailure = sdkSettings.StartError;
        }
        return setup;
    }

    private static Prepared PrepareNow(GameOptions options)
    {
        AdsSettings settings;
        DefaultAdsServerConfig fallback;
        MediationSettings sdkSettings;
        try
        {
            settings = AdsSettings.LoadOrCreate(options.DataDirectory).With(options);
            fallback = DefaultAdsServerConfig.Load(Path.Combine(AppContext.BaseDirectory, "assets", DefaultAdsServerConfig.AssetPath));
            sdkSettings = SimulatedMediationHost.LoadSettings();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonFormatException or UnauthorizedAccessException)
        {
            return new Prepared { Error = e.Message };
        }

        string? baseAddress = settings.Backend switch
        {
            AdsSettings.Offline => null,
            AdsSettings.Embedded => null,
            _ => settings.Backend,
        };
        // Checked before anything starts, so a refused address never meets a running backend.
        AdsEndpoints? endpoints = settings.Resolve(baseAddress, out string? error);
        if (endpoints is null)
        {
            return new Prepared { Error = error };
        }

        DefaultNamespace.HttpsRevenueSender.ApiKey = baseAddress is null ? null : Environment.GetEnvironmentVariable(ApiKeyVariable);
        AdsBackendServer? backend = null;
        string? failure = null;
        if (settings.Backend == AdsSettings.Embedded)
        {
            backend = new AdsBackendServer();
            try
            {
                Uri address = backend.StartAsync(new AdsBackendOptions
                {
                    Url = "http://127.0.0.1:0",
                    DatabasePath = Path.Combine(options.DataDirectory, DatabaseFileName),
                }).GetAwaiter().GetResult();
                endpoints = settings.Resolve(address.ToString(), out error) ?? endpoints;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or InvalidOperationException)
            {
                failure = e.Message;
                backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
                backend = null;
            }
        }
        return new Prepared { Fallback = fallback, SdkSettings = sdkSettings, Endpoints = endpoints, Backend = backend, BackendFailure = failure };
    }

    private string? StartFailure { get; set; }

    /// <summary>The boot scene: the ads installer and, with autoplay, the bot that outlives every level.</summary>
    public void BuildBoot(EngineContext c, Scene scene)
    {
        _ = scene;
        _installer = new GameObject(c, "Boot").AddComponent<AdsInstaller>();
        _installer._defaultAdsServerConfig = _fallback;
        _installer.Endpoints = Endpoints;
        if (StartFailure is not null)
        {
            _installer.ReportStartFailure(StartFailure);
        }
        if (_autoplay && c.FindObjectOfType<AutoplayBot>() is null)
        {
            var bot = new GameObject(c, "Autoplay");
            bot.AddComponent<AutoplayBot>();
            bot.DontDestroyOnLoad();
        }
    }

    /// <summary>Revenue records in the embedded backend, for the run's log; -1 without one.</summary>
    public long CountRecords() => _backend is null ? -1 : _backend.Database.CountRecordsAsync().GetAwaiter().GetResult();

    public void Dispose()
    {
        _host.Runtime.CallbackDelivered -= OnSdkCallback;
        _host.Dispose();
        if (_backend is not null)
        {
            long records = CountRecords();
            _engine.Log.Info("The embedded ads backend holds " + records.ToString(CultureInfo.InvariantCulture) + " revenue records.");
            _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>What <see cref="Prepare"/> read and started: the settings, the backend, or the error that ends the run.</summary>
    public sealed class Prepared
    {
        internal string? Error { get; init; }

        internal DefaultAdsServerConfig? Fallback { get; init; }

        internal MediationSettings? SdkSettings { get; init; }

        internal AdsEndpoints? Endpoints { get; init; }

        internal AdsBackendServer? Backend { get; init; }

        internal string? BackendFailure { get; init; }
    }

    private void OnSdkCallback(SdkCallbackRecord record)
    {
        if (record.Callback == "init_failed")
        {
            _installer?.ReportStartFailure("the SDK's start report was init_failed");
        }
    }
}
