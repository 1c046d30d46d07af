using System.Reflection;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HostFiltering;
using Microsoft.AspNetCore.HttpLogging;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Swarmline.AdsBackend.Dashboard;
using Swarmline.AdsBackend.Endpoints;
using Swarmline.AdsBackend.Geo;
using Swarmline.AdsBackend.Policies;
using Swarmline.AdsBackend.Security;
using Swarmline.AdsBackend.Storage;
using System.Net;

namespace Swarmline.AdsBackend;

/// <summary>The dev ads backend on Kestrel: policy, revenue records, IP echo and geo lookup. Start once, stop once.</summary>
public sealed class AdsBackendServer : IAsyncDisposable
{
    private const long MaxBodyBytes = 16 * 1024;

    private WebApplication? _app;
    private BackendDatabase? _database;
    private Uri? _baseAddress;

    /// <summary>The bound address, e.g. http://127.0.0.1:41234/.</summary>
    /// <exception cref="InvalidOperationException">The server is not running.</exception>
    public Uri BaseAddress => _baseAddress ?? throw new InvalidOperationException("The ads backend is not running.");

    /// <summary>Address of the public-IP echo: the caller's address as plain text.</summary>
    public Uri PublicIpAddress => new(BaseAddress, "ip");

    /// <summary>Base of the geo lookup, ending in "/": append the address and "/json/".</summary>
    public Uri GeoBaseAddress => new(BaseAddress, "geo/");

    /// <summary>The database of the running server.</summary>
    /// <exception cref="InvalidOperationException">The server is not running.</exception>
    public BackendDatabase Database => _database ?? throw new InvalidOperationException("The ads backend is not running.");

    /// <summary>Opens the database (seeding it on first use), binds Kestrel and returns the bound base address.</summary>
    /// <remarks>Embedded form: no configuration file, environment variable or argument is read.</remarks>
    /// <exception cref="ArgumentException">An option is invalid.</exception>
    /// <exception cref="InvalidDataException">The seed policies file or the geo table is malformed.</exception>
    /// <exception cref="FileNotFoundException">A named seed or geo file does not exist.</exception>
    /// <exception cref="DatabaseUnavailableException">The database cannot be opened, is damaged, or cannot be reached.</exception>
    /// <exception cref="InvalidOperationException">The server was already started.</exception>
    public Task<Uri> StartAsync(AdsBackendOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        return StartAsync(options, () =>
        {
            WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                Args = [],
                ContentRootPath = AppContext.BaseDirectory,
                EnvironmentName = Environments.Production,
            });

            // The embedding host's own settings files and variables are not this server's.
            builder.Configuration.Sources.Clear();
            builder.Logging.ClearProviders();
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            builder.Logging.AddFilter("Microsoft.AspNetCore.HttpLogging", options.MinimumLogLevel);
            return builder;
        }, cancellationToken);
    }

    /// <summary>Starts on a builder that already carries the configuration and logging (the stand-alone program).</summary>
    internal Task<Uri> StartAsync(AdsBackendOptions options, WebApplicationBuilder builder, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(builder);
        return StartAsync(options, () => builder, cancellationToken);
    }

    private async Task<Uri> StartAsync(AdsBackendOptions options, Func<WebApplicationBuilder> makeBuilder, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_app is not null)
        {
            throw new InvalidOperationException("The ads backend was already started.");
        }

        IPEndPoint endpoint = options.Validate();
        // The stored data opens on a worker while the web host is composed: each takes some tens of milliseconds.
        Task<(BackendDatabase Database, GeoTable Geo)> opening = Task.Run(() => OpenStorageAsync(options, cancellationToken));
        WebApplication? app = null;
        BackendDatabase? database = null;
        try
        {
            WebApplicationBuilder builder = makeBuilder();
            // The checked address below is the one bound; a "urls" setting is read into it, not bound twice.
            builder.WebHost.UseSetting(WebHostDefaults.ServerUrlsKey, null);
            builder.WebHost.ConfigureKestrel(kestrel =>
            {
                kestrel.Listen(endpoint);
                kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
                kestrel.AddServerHeader = false;
            });
            builder.Services.Configure<FormOptions>(form =>
            {
                form.ValueCountLimit = 32;
                form.KeyLengthLimit = 64;
                form.ValueLengthLimit = 4096;
            });
            builder.Services.Configure<HostFilteringOptions>(hosts =>
            {
                hosts.AllowedHosts = [.. options.AllowedHosts];
                hosts.AllowEmptyHosts = false;
            });
            // Method, path, status and time only: bodies and queries carry advertising identifiers.
            builder.Services.AddHttpLogging(logging =>
            {
                logging.LoggingFields = HttpLoggingFields.RequestMethod | HttpLoggingFields.RequestPath
                    | HttpLoggingFields.ResponseStatusCode | HttpLoggingFields.Duration;
                logging.CombineLogs = true;
            });
            (database, GeoTable geo) = await opening.ConfigureAwait(false);
            builder.Services.AddSingleton(database);
            builder.Services.AddHealthChecks().AddCheck<DatabaseHealthCheck>("database");
            builder.Services.AddOpenApi();
            if (!options.HandleConsoleSignals)
            {
                // An embedding game keeps its own Ctrl+C handling.
                builder.Services.AddSingleton<IHostLifetime, QuietHostLifetime>();
            }

            app = builder.Build();

            app.UseHttpLogging();
            app.UseHostFiltering();
            // A failure of our own (a locked or full database) still answers in the shape of every other refusal.
            app.UseExceptionHandler(failed => failed.Run(context => new FormError(null, "The backend failed to handle the request.")
                .ToResult(StatusCodes.Status500InternalServerError).ExecuteAsync(context)));
            app.UseMiddleware<CrossSiteGuard>();
            ApiKeyFilter? apiKey = options.ApiKey is null ? null : new ApiKeyFilter(options.ApiKey);
            PolicyEndpoint.Map(app, database);
            RevenueEndpoint.Map(app, database, apiKey);
            AddressEndpoints.Map(app, geo, options.LoopbackCountryCode);
            DashboardPage.Map(app, database, apiKey);
            HealthEndpoint.Map(app);
            app.MapOpenApi();

            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            string bound = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>()
                .Addresses.First();
            _baseAddress = new Uri(bound.EndsWith('/') ? bound : bound + "/");
            _app = app;
            _database = database;
            return _baseAddress;
        }
        catch
        {
            if (app is not null)
            {
                await app.DisposeAsync().ConfigureAwait(false);
            }

            database ??= await OpenedAfterAll(opening).ConfigureAwait(false);
            if (database is not null)
            {
                await database.DisposeAsync().ConfigureAwait(false);
            }
            throw;
        }
    }

    private static async Task<(BackendDatabase Database, GeoTable Geo)> OpenStorageAsync(AdsBackendOptions options, CancellationToken cancellationToken)
    {
        PolicySeed seed = options.SeedPoliciesPath is null ? BuiltInPolicies() : PolicySeed.Load(options.SeedPoliciesPath);
        GeoTable geo = options.GeoTablePath is null
            ? GeoTable.Parse(OpenBuiltIn("geo.json"), "built-in geo.json")
            : GeoTable.Load(options.GeoTablePath);
        return (await OpenDatabaseAsync(options, seed, cancellationToken).ConfigureAwait(false), geo);
    }

    // The database of a start that failed elsewhere, so that it is closed too; null when it did not open either.
    private static async Task<BackendDatabase?> OpenedAfterAll(Task<(BackendDatabase Database, GeoTable Geo)> opening)
    {
        try
        {
            return (await opening.ConfigureAwait(false)).Database;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The failure already being told is the start's.
            return null;
        }
    }

    /// <summary>Opens the database the options name, creating or updating its schema.</summary>
    /// <exception cref="DatabaseUnavailableException">The database cannot be opened, is damaged, or cannot be reached.</exception>
    internal static Task<BackendDatabase> OpenDatabaseAsync(AdsBackendOptions options, PolicySeed seed, CancellationToken cancellationToken) =>
        options.Storage == StorageProvider.PostgreSql
            ? BackendDatabase.OpenPostgreSqlAsync(options.PostgreSqlConnectionString!, seed, cancellationToken)
            : BackendDatabase.OpenAsync(options.DatabasePath, seed, cancellationToken);

    /// <summary>The policies compiled into the assembly.</summary>
    internal static PolicySeed BuiltInPolicies() => PolicySeed.Parse(OpenBuiltIn("policies.json"), "built-in policies.json");

    /// <summary>Completes when the server stops (by <see cref="StopAsync"/> or, if handled, a console signal).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) =>
        (_app ?? throw new InvalidOperationException("The ads backend is not running.")).WaitForShutdownAsync(cancellationToken);

    /// <summary>Stops accepting requests, lets running ones finish and releases the database. Safe to call twice.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        WebApplication? app = _app;
        _app = null;
        if (app is not null)
        {
            await app.StopAsync(cancellationToken).ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }

        if (_database is not null)
        {
            await _database.DisposeAsync().ConfigureAwait(false);
        }

        _database = null;
        _baseAddress = null;
    }

    /// <summary>Same as <see cref="StopAsync"/>.</summary>
    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private static Stream OpenBuiltIn(string name) =>
        Assembly.GetExecutingAssembly().GetManifestResourceStream("Swarmline.AdsBackend." + name)
        ?? throw new InvalidOperationException($"Built-in resource {name} is missing from the assembly.");

    private sealed class QuietHostLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
