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

    /// <summary>How many revenue records it holds.</summary>
    public long CountRecords() => _server.Database.CountRecordsAsync().GetAwaiter().GetResult();

    /// <summary>Tells <paramref name="log"/> how many revenue records the backend holds, the count going through <paramref name="replay"/> (a replay has no backend to ask).</summary>
    public static void ReportRecords(Log log, Engine.Replay.ReplayBoundary replay, EmbeddedBackend? backend)
    {
        if (replay.ReadOutside(backend is null ? null : backend.CountRecords) is not long records)
        {
            return;
        }
        log.Info("The embedded ads backend holds " + records.ToString(CultureInfo.InvariantCulture) + " revenue records.");
    }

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
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
