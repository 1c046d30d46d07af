/*
 * Turns the stand-alone program's arguments and configuration sources into a web application
 * builder plus validated backend options. TryRead drives the path: CreateBuilder lets Check refuse
 * bad arguments before any source is loaded, then ReadOptions picks the settings out of the merged
 * configuration and validates them. Argument and setting errors come back as text instead of
 * exceptions. WantsHelp has to be asked first, because Check knows no help switch and would refuse
 * it as unknown.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Swarmline.AdsBackend.Storage;

namespace Swarmline.AdsBackend;

/// <summary>
/// The stand-alone backend's settings, read the ASP.NET Core way: appsettings.json and
/// appsettings.{Environment}.json in the content root, environment variables, then the command line
/// (--urls, any --Section:Key=value, and the short forms --db, --storage, --policies, --geo, --loopback-country).
/// </summary>
internal static class BackendCommandLine
{
    public const string Section = "AdsBackend";
    /// <summary>
    /// Read through GetConnectionString, so the full key is ConnectionStrings:AdsBackend, outside
    /// the section of the same name.
    /// </summary>
    public const string ConnectionStringName = "AdsBackend";
    /// <summary>
    /// A fixed port, unlike the port 0 default of AdsBackendOptions, so the stand-alone server has
    /// a predictable address when no source sets "urls".
    /// </summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public const string Usage = """
        Swarmline dev ads backend
        Usage: Swarmline.AdsBackend [--urls http://127.0.0.1:5080] [--db backend.db] [--storage Sqlite|PostgreSql]
                                    [--policies FILE] [--geo FILE] [--loopback-country DE] [--Section:Key=value ...]
               Swarmline.AdsBackend policies list | set BUNDLE_ID|default FILE|- | reset [BUNDLE_ID]  [same settings]
          --urls URL               listen address, http on an IP address (loopback unless AdsBackend:ApiKey is set; port 0 picks one)
          --db FILE                SQLite database file, relative to the content root (created when missing)
          --storage NAME           Sqlite (default) or PostgreSql (connection string in ConnectionStrings:AdsBackend)
          --policies FILE          policies JSON used to seed a new database, and by 'policies reset' (default: built-in)
          --geo FILE               geo table JSON (default: built-in)
          --loopback-country CODE  country answered for loopback addresses (default DE)
          --help                   this text
        Every setting can also come from appsettings.json or an environment variable (AdsBackend__ApiKey,
        ConnectionStrings__AdsBackend, ASPNETCORE_URLS); see docs/backend.md.
        """;

    /// <summary>
    /// Serves twice: Check accepts these names, and AddCommandLine maps them to full configuration
    /// keys. A short form added here works in both places.
    /// </summary>
    private static readonly Dictionary<string, string> _shortForms = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--db"] = Section + ":DatabasePath",
        ["--storage"] = Section + ":Storage",
        ["--policies"] = Section + ":SeedPoliciesPath",
        ["--geo"] = Section + ":GeoTablePath",
        ["--loopback-country"] = Section + ":LoopbackCountryCode",
    };

    // The host's own switches; any other name must be a section path with a colon, so a typo is not ignored.
    private static readonly HashSet<string> _hostSwitches = new(StringComparer.OrdinalIgnoreCase)
    {
        "--urls", "--environment", "--contentRoot", "--applicationName", "--AllowedHosts",
    };

    /// <summary>True when the arguments ask for the usage text.</summary>
    public static bool WantsHelp(IReadOnlyList<string> args) => args.Any(a => a is "--help" or "-h" or "-?");

    /// <summary>A builder carrying every configuration source, or null with the reason the arguments are refused.</summary>
    public static WebApplicationBuilder? CreateBuilder(string[] args, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Must run before the builder is created, since the command-line configuration provider
        // does not report misspelled names.
        error = Check(args);
        if (error is not null)
        {
            return null;
        }

        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args });
        // The arguments are read a second time because the builder's own pass knows no short forms
        // and would store --db under the key "db". Being added last, this source overrides the
        // settings files and environment variables.
        builder.Configuration.AddCommandLine(args, _shortForms);
        return builder;
    }

    /// <summary>The builder and the checked options the arguments and the other sources give, or false with the reason.</summary>
    public static bool TryRead(string[] args, out WebApplicationBuilder? builder, out AdsBackendOptions? options, out string? error)
    {
        options = null;
        builder = CreateBuilder(args, out error);
        if (builder is null)
        {
            return false;
        }

        try
        {
            // Only ArgumentException becomes an error text. Other exceptions, and whatever
            // CreateBuilder throws outside this try, reach the caller. After a failure here the
            // builder is already set, so callers must go by the return value.
            options = ReadOptions(builder.Configuration, builder.Environment.ContentRootPath);
            return true;
        }
        catch (ArgumentException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The options the configuration gives; relative paths are taken from <paramref name="contentRoot"/>.</summary>
    /// <exception cref="ArgumentException">A setting is invalid; the message names its key.</exception>
    public static AdsBackendOptions ReadOptions(IConfiguration configuration, string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        IConfigurationSection section = configuration.GetSection(Section);
        string? storageText = section["Storage"];
        StorageProvider storage = StorageProvider.Sqlite;
        // Enum.TryParse also accepts any number, such as "7", so IsDefined is needed to reject
        // values that name no provider. A missing or empty setting keeps Sqlite.
        if (!string.IsNullOrEmpty(storageText) && (!Enum.TryParse(storageText, ignoreCase: true, out storage) || !Enum.IsDefined(storage)))
        {
            throw new ArgumentException($"{Section}:Storage '{storageText}' must be Sqlite or PostgreSql.", nameof(configuration));
        }

        // Read from the root of the configuration, not the section. "a; b;;" gives the hosts a and
        // b, while ";" alone gives an empty list, which Validate rejects.
        string? hosts = configuration["AllowedHosts"];
        var options = new AdsBackendOptions
        {
            Url = configuration["urls"] ?? DefaultUrl,
            Storage = storage,
            DatabasePath = Resolve(contentRoot, section["DatabasePath"] ?? "backend.db")!,
            PostgreSqlConnectionString = configuration.GetConnectionString(ConnectionStringName),
            SeedPoliciesPath = Resolve(contentRoot, section["SeedPoliciesPath"]),
            GeoTablePath = Resolve(contentRoot, section["GeoTablePath"]),
            LoopbackCountryCode = section["LoopbackCountryCode"] ?? "DE",
            ApiKey = string.IsNullOrEmpty(section["ApiKey"]) ? null : section["ApiKey"],
            AllowedHosts = string.IsNullOrWhiteSpace(hosts)
                ? AdsBackendOptions.DefaultAllowedHosts
                : hosts.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries),
            HandleConsoleSignals = true,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Information,
        };
        // The returned endpoint is dropped; the call is here so that a bad setting fails while
        // options are read. The server validates again when it starts and binds that result.
        options.Validate();
        return options;
    }

    /// <summary>
    /// An absolute path keeps its location, and "data/x.db" under /srv/ads becomes
    /// /srv/ads/data/x.db. Null and empty pass through unchanged: null selects the built-in seed or
    /// geo table, and an empty database path is left for Validate to refuse under Sqlite.
    /// </summary>
    private static string? Resolve(string contentRoot, string? path) =>
        string.IsNullOrEmpty(path) ? path : Path.GetFullPath(path, contentRoot);

    /// <summary>
    /// Returns null when the arguments are acceptable, otherwise the reason for the first one
    /// refused. It checks names and the presence of values, not the values themselves.
    /// </summary>
    private static string? Check(string[] args)
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Bare words are refused too, so command words such as "policies list" must be removed
            // before the arguments get here.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                return $"Unknown argument '{arg}'.";
            }

            int equals = arg.IndexOf('=', StringComparison.Ordinal);
            string name = equals > 0 ? arg[..equals] : arg;
            if (!_shortForms.ContainsKey(name) && !_hostSwitches.Contains(name) && !name.Contains(':', StringComparison.Ordinal))
            {
                return $"Unknown argument '{name}'.";
            }

            // Case is ignored, as in configuration keys, so "--db a --DB=b" is refused rather than
            // letting the last value win silently.
            if (!seen.Add(name))
            {
                return $"Option '{name}' is given more than once.";
            }

            if (equals < 0)
            {
                // A value starting with "--" is taken for the next option, so such a value has to
                // be written as --name=value.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return $"Option '{name}' needs a value.";
                }

                // Steps over the value, which would otherwise be checked as an option name in the
                // next round.
                i++;
            }
        }

        return null;
    }
}
