/*
 * Gives tests a running backend, an HTTP client aimed at it and form fields it accepts. StartAsync
 * writes the optional seed and geo files first, because the server reads them while starting, and
 * builds the client last, from the address the server returns. DisposeAsync closes the client,
 * stops the server and only then deletes the folder holding the database.
 */
namespace Swarmline.AdsBackend.Tests;

/// <summary>A real backend on a free loopback port with its own database folder, removed afterwards.</summary>
internal sealed class TestBackend : IAsyncDisposable
{
    /// <summary>
    /// False only if the caller passed a folder and asked to keep it, for example to start a second
    /// backend on the same database.
    /// </summary>
    private readonly bool _ownsFolder;

    private TestBackend(string folder, bool ownsFolder, AdsBackendServer server, HttpClient client)
    {
        Folder = folder;
        _ownsFolder = ownsFolder;
        Server = server;
        Client = client;
    }

    public string Folder { get; }

    public AdsBackendServer Server { get; }

    public HttpClient Client { get; }

    public static string NewFolder()
    {
        // The random name keeps tests that run at the same time out of each other's files.
        string folder = Path.Combine(Path.GetTempPath(), "swarmline-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static async Task<TestBackend> StartAsync(
        string? seedJson = null, string? geoJson = null, string loopbackCountry = "DE", string? folder = null, bool keepFolder = false,
        string? apiKey = null)
    {
        // Must be worked out before the next line fills in folder. A given folder is still deleted
        // unless keepFolder is true, and keepFolder has no effect without a folder.
        bool ownsFolder = folder is null || !keepFolder;
        folder ??= NewFolder();
        string? seedPath = null;
        if (seedJson is not null)
        {
            seedPath = Path.Combine(folder, "policies.json");
            await File.WriteAllTextAsync(seedPath, seedJson);
        }

        string? geoPath = null;
        if (geoJson is not null)
        {
            geoPath = Path.Combine(folder, "geo.json");
            await File.WriteAllTextAsync(geoPath, geoJson);
        }

        var server = new AdsBackendServer();
        Uri address = await server.StartAsync(new AdsBackendOptions
        {
            DatabasePath = Path.Combine(folder, "backend.db"),
            SeedPoliciesPath = seedPath,
            GeoTablePath = geoPath,
            LoopbackCountryCode = loopbackCountry,
            ApiKey = apiKey,
        });
        var client = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
        return new TestBackend(folder, ownsFolder, server, client);
    }

    /// <summary>
    /// Takes pairs, not a dictionary, so a test can repeat a field or choose the order.
    /// </summary>
    public static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));

    /// <summary>The seven fields of a rewarded GoogleAds impression worth 0.0125, in the game's order.</summary>
    public static (string Key, string Value)[] ValidFields(string idfa = "5b2c9a7e-0000-4000-8000-000000000001") =>
    [
        ("idfa", idfa),
        ("bundle_id", "com.brightmoor.swarmline"),
        ("revenue", "0.0125"),
        ("ad_type", "rewarded"),
        ("device", "Linux X64"),
        ("countryCode", "None"),
        ("network", "GoogleAds"),
    ];

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.StopAsync();
        if (!_ownsFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
