using System.Net;
using System.Net.Sockets;

namespace Swarmline.ReliabilityNet.Tests;

/// <summary>Temporary data folders and loopback addresses where nothing listens.</summary>
internal static class TestFolders
{
    public static string NewDataFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "swarmline-reliability-net", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>A loopback base address whose port was free a moment ago, so a connection there is refused.</summary>
    public static string DeadAddress()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    public static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Left to the temp folder's own clean-up.
        }
    }
}
