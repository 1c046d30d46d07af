/*
 * Runs a real ads backend for one test and clears up after it. The constructor is private, so
 * StartAsync is the way in: it makes the folder, writes the seed if there is one, starts the
 * server and keeps the address it reports. Endpoints then points a client at that server.
 */
using _Scripts;
using Swarmline.AdsBackend;

namespace Swarmline.Game.Tests.Monetization;

/// <summary>The real dev backend on a free loopback port, with its database in a folder of its own.</summary>
internal sealed class LoopbackBackend : IAsyncDisposable
{
    private LoopbackBackend(string folder, AdsBackendServer server, Uri baseAddress)
    {
        Folder = folder;
        Server = server;
        BaseAddress = baseAddress;
    }

    public string Folder { get; }

    public AdsBackendServer Server { get; }

    public Uri BaseAddress { get; }

    /// <summary>All three services on this backend.</summary>
    public AdsEndpoints Endpoints => new()
    {
        BackendBaseAddress = BaseAddress.ToString(),
        PublicIpAddress = Server.PublicIpAddress.ToString(),
        GeoBaseAddress = Server.GeoBaseAddress.ToString(),
    };

    public static async Task<LoopbackBackend> StartAsync(string? seedJson = null, string? apiKey = null)
    {
        // A new GUID for each call keeps tests that run at the same time from sharing a database
        // or a seed file.
        string folder = Path.Combine(Path.GetTempPath(), "swarmline-monetization-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string? seed = null;
        if (seedJson is not null)
        {
            // Written before the server starts, because the options carry only the path.
            seed = Path.Combine(folder, "policies.json");
            await File.WriteAllTextAsync(seed, seedJson);
        }
        var server = new AdsBackendServer();
        Uri address = await server.StartAsync(new AdsBackendOptions
        {
            DatabasePath = Path.Combine(folder, "backend.db"),
            SeedPoliciesPath = seed,
            LoopbackCountryCode = "DE",
            ApiKey = apiKey,
        });
        return new LoopbackBackend(folder, server, address);
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops first, since a database file it still holds open could block the
        // deletion below.
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open is removed with the temp folder later.
        }
    }
}
