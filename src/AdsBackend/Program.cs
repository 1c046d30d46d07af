namespace Swarmline.AdsBackend;

/// <summary>Runs the backend on its own until Ctrl+C.</summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        var options = BackendCommandLine.Parse(args, out var error);
        if (options is null)
        {
            if (error is null)
            {
                Console.Out.WriteLine(BackendCommandLine.Usage);
                return 0;
            }

            await Console.Error.WriteLineAsync(error + Environment.NewLine + Environment.NewLine + BackendCommandLine.Usage).ConfigureAwait(false);
            return 2;
        }

        await using var server = new AdsBackendServer();
        try
        {
            var address = await server.StartAsync(options).ConfigureAwait(false);
            Console.Out.WriteLine($"Ads backend listening on {address} (database {server.Database.Path}); Ctrl+C stops it.");
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException)
        {
            await Console.Error.WriteLineAsync("Ads backend could not start: " + e.Message).ConfigureAwait(false);
            return 1;
        }

        await server.WaitForShutdownAsync().ConfigureAwait(false);
        return 0;
    }
}
