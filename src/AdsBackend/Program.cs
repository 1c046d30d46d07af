/*
 * Picks one of three paths from the arguments: print the usage, hand over to the policies command,
 * or start the server and wait for it to stop. Help is tested first, then the policies word, and
 * the remaining arguments are parsed as server options. The exit code tells a calling script what
 * happened: 0 for help or a normal stop, 2 for arguments that cannot be read, 1 for a failed
 * start; a policies command supplies its own.
 */
using Microsoft.AspNetCore.Builder;
using Swarmline.AdsBackend.Policies;

namespace Swarmline.AdsBackend;

/// <summary>Runs the backend on its own until Ctrl+C, or one policies command.</summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        if (BackendCommandLine.WantsHelp(args))
        {
            Console.Out.WriteLine(BackendCommandLine.Usage);
            return 0;
        }

        if (args.Length > 0 && args[0] == "policies")
        {
            // Drops the leading word, so "policies a b" passes on only a and b.
            return await PolicyCommands.RunAsync(args[1..], Console.In, Console.Out, Console.Error).ConfigureAwait(false);
        }

        if (!BackendCommandLine.TryRead(args, out WebApplicationBuilder? builder, out AdsBackendOptions? options, out string? error))
        {
            await Console.Error.WriteLineAsync(error + Environment.NewLine + Environment.NewLine + BackendCommandLine.Usage).ConfigureAwait(false);
            return 2;
        }

        // Disposed on the failed-start return as well as after a normal shutdown.
        await using var server = new AdsBackendServer();
        try
        {
            Uri address = await server.StartAsync(options!, builder!, CancellationToken.None).ConfigureAwait(false);
            Console.Out.WriteLine($"Ads backend listening on {address} ({server.Database.Description}); Ctrl+C stops it.");
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException)
        {
            // One line naming what failed: the database, a file, or the port.
            await Console.Error.WriteLineAsync("Ads backend could not start: " + e.Message.ReplaceLineEndings(" ")).ConfigureAwait(false);
            return 1;
        }

        await server.WaitForShutdownAsync().ConfigureAwait(false);
        return 0;
    }
}
