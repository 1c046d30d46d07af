/*
 * Tests how the backend behaves as a hosted program. Where settings, exit codes or console output
 * matter, BackendProcess runs the built program as a separate process; health, the OpenAPI
 * document and the SQLite settings are checked on a TestBackend, whose Server gives direct access
 * to the database. The start failure tests use Launch and wait for the exit, while the settings
 * test uses StartAsync and needs a listening address.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Swarmline.AdsBackend.Tests;

/// <summary>The stand-alone program: settings from the usual places, start failures as exit codes, health and description.</summary>
public sealed class HostingTests
{
    [Fact]
    public async Task Settings_come_from_appsettings_then_environment_then_the_command_line()
    {
        string folder = TestBackend.NewFolder();
        // The file sets both values, and each is then overridden from a different place: the path
        // by the environment, the country by the command line. A wrong order of sources would show
        // as AT or as from-file.db.
        await File.WriteAllTextAsync(Path.Combine(folder, "appsettings.json"),
            """{ "AdsBackend": { "LoopbackCountryCode": "AT", "DatabasePath": "from-file.db" } }""");
        // A double underscore in a variable's name stands for the colon between configuration
        // sections. Port 0 lets the system pick a free port, which StartAsync reads back from the
        // program's output.
        var environment = new Dictionary<string, string?>
        {
            ["ASPNETCORE_URLS"] = "http://127.0.0.1:0",
            ["AdsBackend__DatabasePath"] = "from-environment.db",
        };

        await using BackendProcess backend = await BackendProcess.StartAsync(
            ["--contentRoot", folder, "--AdsBackend:LoopbackCountryCode=NL", "--Logging:LogLevel:Default=Debug"], environment);
        using var client = new HttpClient { BaseAddress = backend.BaseAddress };
        using var geo = JsonDocument.Parse(await client.GetStringAsync("geo/127.0.0.1/json"));

        Assert.Equal("NL", geo.RootElement.GetProperty("country_code").GetString());
        // The relative path ends up under the content root and not under the process's working
        // directory.
        Assert.True(File.Exists(Path.Combine(folder, "from-environment.db")));
        Assert.False(File.Exists(Path.Combine(folder, "from-file.db")));
        // The console logger prefixes Debug lines with "dbug:", so this shows that the log level
        // from the command line took effect.
        Assert.Contains("dbug:", backend.Output, StringComparison.Ordinal);
        // The request's log line can come after its answer, so this waits for it. The path is
        // looked up afterwards, once the output has had time to arrive.
        Assert.True(await backend.SaysAsync("StatusCode: 200"), backend.Output);
        Assert.Contains("Path: /geo/127.0.0.1/json", backend.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_damaged_database_file_ends_the_program_with_code_1_and_one_line_naming_it()
    {
        string folder = TestBackend.NewFolder();
        string path = Path.Combine(folder, "damaged.db");
        // A file filled with x lacks the header that SQLite expects, so it exists but cannot be
        // read as a database.
        await File.WriteAllTextAsync(path, new string('x', 8192));

        // Launch, because StartAsync throws when the program ends before it listens, and here that
        // ending is the expected result.
        await using var backend = BackendProcess.Launch(["--urls", "http://127.0.0.1:0", "--db", path]);

        Assert.Equal(1, await backend.WaitForExitAsync());
        // Exactly one non-empty line is allowed, so a stack trace after the message would fail the
        // test.
        string line = Assert.Single(backend.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Ads backend could not start: The SQLite file " + path, line, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", backend.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_unreachable_postgresql_server_ends_the_program_with_code_1_and_one_line_naming_it()
    {
        // Timeout=3 limits the connection attempt to three seconds, well within the 60 that
        // WaitForExitAsync allows.
        var environment = new Dictionary<string, string?>
        {
            ["ConnectionStrings__AdsBackend"] = "Host=127.0.0.1;Port=9;Database=ads;Username=ads;Password=secret-word;Timeout=3",
        };

        await using var backend = BackendProcess.Launch(["--urls", "http://127.0.0.1:0", "--storage", "PostgreSql"], environment);

        Assert.Equal(1, await backend.WaitForExitAsync());
        string line = Assert.Single(backend.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Ads backend could not start: The PostgreSQL database 'ads' on 127.0.0.1:9 cannot be used", line, StringComparison.Ordinal);
        // The message names the database, host and port, but the password must reach neither
        // output stream.
        Assert.DoesNotContain("secret-word", backend.Errors + backend.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Health_answers_200_while_the_database_answers_and_503_once_it_does_not()
    {
        await using TestBackend backend = await TestBackend.StartAsync();

        using HttpResponseMessage healthy = await backend.Client.GetAsync("healthz");
        // A second connection to the same file, with pooling off so that closing it really
        // releases the file.
        await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={backend.Server.Database.Path};Pooling=False"))
        {
            await connection.OpenAsync();
            await using SqliteCommand drop = connection.CreateCommand();
            // Breaks the database under a running backend: the process still answers HTTP, yet the
            // health check must notice.
            drop.CommandText = "DROP TABLE meta";
            await drop.ExecuteNonQueryAsync();
        }

        using HttpResponseMessage unhealthy = await backend.Client.GetAsync("healthz");

        // The first answer was fetched before the table was dropped, so asserting on both down
        // here does not mix the two states.
        Assert.Equal(HttpStatusCode.OK, healthy.StatusCode);
        Assert.Contains("\"status\":\"Healthy\"", await healthy.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, unhealthy.StatusCode);
        Assert.Contains("\"status\":\"Unhealthy\"", await unhealthy.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_openapi_document_describes_every_endpoint()
    {
        await using TestBackend backend = await TestBackend.StartAsync();

        using var document = JsonDocument.Parse(await backend.Client.GetStringAsync("openapi/v1.json"));

        var paths = document.RootElement.GetProperty("paths").EnumerateObject().Select(p => p.Name).ToHashSet();
        // The expected set comes first: the document may describe further paths but must have at
        // least these.
        Assert.Superset(new HashSet<string> { "/ads_config", "/send_current_time", "/ip", "/geo/{ip}/json", "/" }, paths);
        // The parameter lists are compared exactly and in order, so a new parameter on an endpoint
        // has to be added here.
        Assert.Equal(["bundle_id"], Parameters(document, "/ads_config", "get"));
        Assert.Equal(["Idempotency-Key", "Impression-Time"], Parameters(document, "/send_current_time", "post"));
        Assert.Equal(["from", "to"], Parameters(document, "/", "get"));
    }

    /// <summary>
    /// Throws if the path, the method or its parameter list is absent, so it suits only operations
    /// that declare parameters.
    /// </summary>
    private static IEnumerable<string> Parameters(JsonDocument document, string path, string method) =>
        document.RootElement.GetProperty("paths").GetProperty(path).GetProperty(method).GetProperty("parameters")
            .EnumerateArray().Select(p => p.GetProperty("name").GetString()!);

    [Fact]
    public async Task Every_sqlite_connection_commits_with_a_full_sync()
    {
        await using TestBackend backend = await TestBackend.StartAsync();

        // 2 is FULL; the setting belongs to each connection, so it is read through the backend's own.
        Assert.Equal("2", await backend.Server.Database.ReadSettingAsync("synchronous"));
        // In WAL mode a commit goes to the log first, and FULL syncs that log at each commit, so
        // both settings together make a commit durable.
        Assert.Equal("wal", await backend.Server.Database.GetJournalModeAsync());
    }
}
