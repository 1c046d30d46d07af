using Swarmline.Game.Hosting;

namespace Swarmline;

/// <summary>
/// Reads the ads settings and starts the embedded backend on a worker thread; none of it touches the
/// engine, so the levels can be read and the window opened meanwhile. Disposing it closes a backend it
/// started, whether or not the run got as far as the ads.
/// </summary>
internal sealed class AdsPreparation : IDisposable
{
    /// <summary>Environment variable holding the API key of a backend given by address (never stored in a file).</summary>
    public const string ApiKeyVariable = "SWARMLINE_ADS_API_KEY";

    private readonly Task<PreparedAds> _task;

    private AdsPreparation(Task<PreparedAds> task) => _task = task;

    public static AdsPreparation Start(GameOptions options) => new(Task.Run(() => Prepare(options)));

    /// <exception cref="RunRefusedException">A settings file is not valid or names an address that is not allowed.</exception>
    public PreparedAds Wait() => _task.GetAwaiter().GetResult();

    public void Dispose()
    {
        try
        {
            _task.Wait();
        }
        catch (AggregateException)
        {
            // A refused preparation started nothing.
            return;
        }
        _task.Result.Backend?.Dispose();
    }

    private static PreparedAds Prepare(GameOptions options)
    {
        // The ads layer's own files are read beside the settings and the backend's start.
        Task<AdsLayerFiles> loading = Task.Run(LoadFiles);
        AdsSettings settings;
        Action? writeDefaults;
        try
        {
            settings = AdsSettings.Load(options.DataDirectory, out writeDefaults).With(options);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw new RunRefusedException(e.Message, e);
        }
        // A first start's defaults are flushed to the disk beside the backend's start; a failed write still refuses the run.
        Task writing = writeDefaults is null ? Task.CompletedTask : Task.Run(writeDefaults);

        string? baseAddress = settings.Backend is AdsSettings.Offline or AdsSettings.Embedded ? null : settings.Backend;
        // Checked before anything starts, so a refused address never meets a running backend.
        if (!settings.TryResolve(baseAddress, out _Scripts.AdsEndpoints? endpoints, out string? error))
        {
            // A failed write and a bad file are told first, as when they came before the address's check.
            Written(writing);
            _ = loading.GetAwaiter().GetResult();
            throw new RunRefusedException(error);
        }
        DefaultNamespace.HttpsRevenueSender.ApiKey = baseAddress is null ? null : Environment.GetEnvironmentVariable(ApiKeyVariable);
        // The advertising identifier (made and flushed on a first start) is read beside the backend's start too.
        Task<string> identifying = Task.Run(() => AdvertisingId(options));
        EmbeddedBackend? backend = null;
        string? failure = null;
        if (settings.Backend == AdsSettings.Embedded)
        {
            backend = EmbeddedBackend.TryStart(options.DataDirectory, out failure);
            if (backend is not null && settings.TryResolve(backend.Address.ToString(), out _Scripts.AdsEndpoints? local, out _))
            {
                endpoints = local;
            }
        }
        AdsLayerFiles files;
        string id;
        try
        {
            Written(writing);
            files = loading.GetAwaiter().GetResult();
            id = identifying.GetAwaiter().GetResult();
        }
        catch
        {
            // Nothing of this run writes to the data folder once its refusal is on its way.
            Settle(identifying);
            backend?.Dispose();
            throw;
        }
        return new PreparedAds(files, endpoints, backend, failure, settings.Repair, id);
    }

    private static void Settle(Task task)
    {
        try
        {
            task.Wait();
        }
        catch (AggregateException)
        {
            // Not the failure the run is refused for.
        }
    }

    private static void Written(Task writing)
    {
        try
        {
            writing.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RunRefusedException(e.Message, e);
        }
    }

    // Refused as the ads layer would refuse it.
    private static string AdvertisingId(GameOptions options)
    {
        try
        {
            return _Scripts.DesktopNativeClasses.LoadOrCreateAdvertisingId(options.DataDirectory, options.ResetAdId);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AdsSetupException(e.Message, e);
        }
    }

    private static AdsLayerFiles LoadFiles()
    {
        try
        {
            return AdsLayerFiles.Load();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw new RunRefusedException(e.Message, e);
        }
    }
}
