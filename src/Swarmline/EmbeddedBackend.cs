using System.Globalization;
using Swarmline.AdsBackend;
using Swarmline.Engine.Logging;

namespace Swarmline;

/// <summary>The dev ads backend, in this process on a free loopback port, its database in the player's data folder.</summary>
internal sealed class EmbeddedBackend : IDisposable
{
    public const string DatabaseFileName = "backend.db";

    private readonly AdsBackendServer _server;

    private EmbeddedBackend(AdsBackendServer server, Uri address)
    {
        _server = server;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>Where its count of revenue records goes when it closes; nowhere until the run's ads have started.</summary>
    public Log? Log { get; set; }

    /// <summary>Starts it; null, with the reason, when it cannot (the game then runs without one).</summary>
    public static EmbeddedBackend? TryStart(string dataDirectory, out string? failure)
    {
        var server = new AdsBackendServer();
        try
        {
            Uri address = server.StartAsync(new AdsBackendOptions
            {
                Url = "http://127.0.0.1:0",
                DatabasePath = Path.Combine(dataDirectory, DatabaseFileName),
            }).GetAwaiter().GetResult();
            failure = null;
            return new EmbeddedBackend(server, address);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or InvalidOperationException)
        {
            failure = e.Message;
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return null;
        }
    }

    public void Dispose()
    {
        if (Log is not null)
        {
            long records = _server.Database.CountRecordsAsync().GetAwaiter().GetResult();
            Log.Info("The embedded ads backend holds " + records.ToString(CultureInfo.InvariantCulture) + " revenue records.");
        }
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
