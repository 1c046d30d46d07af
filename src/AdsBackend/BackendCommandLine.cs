using Microsoft.Extensions.Logging;

namespace Swarmline.AdsBackend;

/// <summary>Reads the stand-alone backend's options: --urls, --db, --policies, --geo, --loopback-country, --help.</summary>
internal static class BackendCommandLine
{
    public const string Usage = """
        Swarmline dev ads backend
        Usage: Swarmline.AdsBackend [--urls http://127.0.0.1:5080] [--db backend.db] [--policies FILE] [--geo FILE] [--loopback-country DE]
          --urls URL               listen address, http on a loopback host (port 0 picks a free one)
          --db FILE                SQLite database file (created when missing)
          --policies FILE          policies JSON used to seed a new database (default: built-in)
          --geo FILE               geo table JSON (default: built-in)
          --loopback-country CODE  country answered for loopback addresses (default DE)
          --help                   this text
        """;

    /// <summary>The options, or null with an error (or with neither when help was asked for).</summary>
    public static AdsBackendOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        error = null;
        string url = "http://127.0.0.1:5080";
        string db = "backend.db";
        string? policies = null;
        string? geo = null;
        string country = "DE";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            var name = arg.StartsWith("--", StringComparison.Ordinal) && equals > 0 ? arg[..equals] : arg;
            if (name is "--help" or "-h" or "-?")
            {
                return null;
            }

            if (name is not ("--urls" or "--db" or "--policies" or "--geo" or "--loopback-country"))
            {
                error = $"Unknown argument '{arg}'.";
                return null;
            }

            if (!seen.Add(name))
            {
                error = $"Option '{name}' is given more than once.";
                return null;
            }

            string value;
            if (equals > 0 && name != arg)
            {
                value = arg[(equals + 1)..];
            }
            else if (i + 1 < args.Count)
            {
                value = args[++i];
            }
            else
            {
                error = $"Option '{name}' needs a value.";
                return null;
            }

            switch (name)
            {
                case "--urls": url = value; break;
                case "--db": db = value; break;
                case "--policies": policies = value; break;
                case "--geo": geo = value; break;
                default: country = value; break;
            }
        }

        var options = new AdsBackendOptions
        {
            Url = url,
            DatabasePath = db,
            SeedPoliciesPath = policies,
            GeoTablePath = geo,
            LoopbackCountryCode = country,
            HandleConsoleSignals = true,
            MinimumLogLevel = LogLevel.Information,
        };
        try
        {
            options.Validate();
        }
        catch (ArgumentException e)
        {
            error = e.Message;
            return null;
        }

        return options;
    }
}
