/*
 * Covers what keeps the backend from starting and how its settings are read. The tests enter at
 * three depths: the URL parser and option checks alone, StartAsync on a real server with bad files
 * or a taken port, and the command line, where CreateBuilder checks the arguments and ReadOptions
 * then turns the configuration into options. Failures are mostly matched by exception type and a
 * piece of the message, so rewording a message can break a test here.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;

namespace Swarmline.AdsBackend.Tests;

public sealed class StartupTests
{
    [Theory]
    [InlineData("https://127.0.0.1:0", "http://")]
    [InlineData("http://0.0.0.0:5080", "unless an API key is configured")]
    [InlineData("http://192.168.1.10:5080", "loopback")]
    [InlineData("http://example.com:5080", "loopback")]
    [InlineData("http://127.0.0.1:5080/base", "path")]
    [InlineData("127.0.0.1:5080", "http://")]
    public void A_listen_address_that_is_not_plain_http_on_loopback_is_refused(string url, string reason)
    {
        // Only the URL is passed, so these are the rules that hold without an API key.
        ArgumentException e = Assert.Throws<ArgumentException>(() => AdsBackendOptions.ParseListenUrl(url));

        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The brackets of an IPv6 host are dropped, localhost becomes the IPv4 loopback address, and
    /// port 0 stays 0, which lets the system pick a free port when the server binds.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", "127.0.0.1", 5080)]
    [InlineData("http://[::1]:0", "::1", 0)]
    [InlineData("http://localhost:5081", "127.0.0.1", 5081)]
    public void A_loopback_listen_address_gives_its_endpoint(string url, string address, int port)
    {
        IPEndPoint endpoint = AdsBackendOptions.ParseListenUrl(url);

        Assert.Equal(IPAddress.Parse(address), endpoint.Address);
        Assert.Equal(port, endpoint.Port);
    }

    /// <summary>
    /// The code must be two capital letters: "de" fails on case and "DEU" on length, while
    /// TestBackend's default "DE" starts.
    /// </summary>
    [Theory]
    [InlineData("de")]
    [InlineData("DEU")]
    [InlineData("")]
    public async Task A_malformed_loopback_country_stops_the_start(string code)
    {
        await using var server = new AdsBackendServer();

        ArgumentException e = await Assert.ThrowsAsync<ArgumentException>(() => server.StartAsync(new AdsBackendOptions
        {
            DatabasePath = Path.Combine(TestBackend.NewFolder(), "b.db"),
            LoopbackCountryCode = code,
        }));

        // The exception names the option at fault, not just some bad argument.
        Assert.Equal("LoopbackCountryCode", e.ParamName);
    }

    /// <summary>
    /// The expected text is the dotted path to the bad key. Several seeds have more than one fault:
    /// in the fourth, interstitial lacks its numbers and rewarded and banner are absent, yet
    /// "enabled" must be the one reported. Changing the order in which the seed is checked can
    /// therefore break these rows.
    /// </summary>
    [Theory]
    [InlineData("""{ "default": { "interstitial": {}, "rewarded": {}, "banner": {} } }""", "default.interstitial.enabled is missing")]
    [InlineData("""{ "packages": { "p": { "interstitial": { "enabled": true, "delay_before_start": -1, "cooldown_time": 1, "max_count_show": 1 } } } }""", "packages.p.interstitial.delay_before_start")]
    [InlineData("""{ "packages": { "p": { "interstitial": { "enabled": true, "delay_before_start": 1, "cooldown_time": 1, "max_count_show": -2 } } } }""", "packages.p.interstitial.max_count_show")]
    [InlineData("""{ "packages": { "p": { "interstitial": { "enabled": "yes" } } } }""", "packages.p.interstitial.enabled must be true or false")]
    [InlineData("not json", "not valid JSON")]
    public async Task A_malformed_seed_file_stops_the_start_naming_the_key(string seed, string expected)
    {
        string folder = TestBackend.NewFolder();
        string path = Path.Combine(folder, "seed.json");
        await File.WriteAllTextAsync(path, seed);
        await using var server = new AdsBackendServer();

        InvalidDataException e = await Assert.ThrowsAsync<InvalidDataException>(() => server.StartAsync(new AdsBackendOptions
        {
            DatabasePath = Path.Combine(folder, "b.db"),
            SeedPoliciesPath = path,
        }));

        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        // The message must also give the file's path, since the key alone does not say which file
        // to mend.
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{ "ranges": [ { "network": "10.0.0.0/33", "country_code": "NL" } ] }""", "ranges[0]")]
    [InlineData("""{ "ranges": [ { "network": "10.0.0.1/8", "country_code": "NL" } ] }""", "bits set")]
    [InlineData("""{ "ranges": [ { "network": "ten", "country_code": "NL" } ] }""", "not an address")]
    [InlineData("""{ "ranges": [ { "network": "10.0.0.0/8", "country_code": "nl" } ] }""", "two letters")]
    [InlineData("""{ "default": "Germany" }""", "default")]
    public async Task A_malformed_geo_table_stops_the_start(string geo, string expected)
    {
        string folder = TestBackend.NewFolder();
        string path = Path.Combine(folder, "geo.json");
        await File.WriteAllTextAsync(path, geo);
        await using var server = new AdsBackendServer();

        InvalidDataException e = await Assert.ThrowsAsync<InvalidDataException>(() => server.StartAsync(new AdsBackendOptions
        {
            DatabasePath = Path.Combine(folder, "b.db"),
            GeoTablePath = path,
        }));

        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A missing file gives FileNotFoundException, which sets it apart from the
    /// InvalidDataException of a file that exists but cannot be used.
    /// </summary>
    [Fact]
    public async Task A_seed_file_that_does_not_exist_stops_the_start()
    {
        await using var server = new AdsBackendServer();

        await Assert.ThrowsAsync<FileNotFoundException>(() => server.StartAsync(new AdsBackendOptions
        {
            DatabasePath = Path.Combine(TestBackend.NewFolder(), "b.db"),
            SeedPoliciesPath = "/nonexistent/policies.json",
        }));
    }

    [Fact]
    public async Task A_started_server_refuses_a_second_start_and_stops_listening_when_stopped()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        // Kept before stopping, because BaseAddress throws once the server has stopped.
        Uri address = backend.Server.BaseAddress;

        await Assert.ThrowsAsync<InvalidOperationException>(() => backend.Server.StartAsync(new AdsBackendOptions()));
        // DisposeAsync of the test backend stops the server again, so StopAsync has to accept a
        // second call.
        await backend.Server.StopAsync();

        Assert.Throws<InvalidOperationException>(() => backend.Server.BaseAddress);
        using var client = new HttpClient();
        // With nothing listening on the port the connection itself fails, so there is an exception
        // and no status code.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(new Uri(address, "ip")));
    }

    [Fact]
    public async Task A_port_already_in_use_stops_the_start_with_an_io_error()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        await using var second = new AdsBackendServer();

        // ThrowsAnyAsync also accepts types derived from IOException, which ThrowsAsync would
        // reject. The second server gets its own database file, so the port is all the two compete
        // for.
        await Assert.ThrowsAnyAsync<IOException>(() => second.StartAsync(new AdsBackendOptions
        {
            Url = $"http://127.0.0.1:{backend.Server.BaseAddress.Port}",
            DatabasePath = Path.Combine(backend.Folder, "second.db"),
        }));

        // The failed start must not have disturbed the first server, which still answers with the
        // caller's address.
        Assert.Equal("127.0.0.1", await backend.Client.GetStringAsync("ip"));
    }

    [Fact]
    public void The_command_line_reads_the_short_forms_and_section_switches_over_the_defaults()
    {
        // Mixes both spellings, "--name value" and "--name=value", and short switches with full
        // configuration keys.
        WebApplicationBuilder? builder = BackendCommandLine.CreateBuilder(
            ["--urls", "http://127.0.0.1:5090", "--db=data/x.db", "--policies", "p.json", "--geo", "g.json",
             "--loopback-country", "AT", "--AdsBackend:ApiKey=0123456789abcdef-key", "--AllowedHosts=ads.test;localhost"],
            out string? error);

        Assert.Null(error);
        Assert.NotNull(builder);
        // The second argument is the folder that relative paths are resolved against: data/x.db
        // becomes /srv/ads/data/x.db.
        AdsBackendOptions options = BackendCommandLine.ReadOptions(builder.Configuration, "/srv/ads");
        Assert.Equal("http://127.0.0.1:5090", options.Url);
        Assert.Equal("/srv/ads/data/x.db", options.DatabasePath);
        Assert.Equal("/srv/ads/p.json", options.SeedPoliciesPath);
        Assert.Equal("/srv/ads/g.json", options.GeoTablePath);
        Assert.Equal("AT", options.LoopbackCountryCode);
        Assert.Equal("0123456789abcdef-key", options.ApiKey);
        // One value is split at the semicolon into two hosts.
        Assert.Equal(["ads.test", "localhost"], options.AllowedHosts);
        // Storage and signal handling were not given on the command line, so these two show what
        // applies without a switch.
        Assert.Equal(Storage.StorageProvider.Sqlite, options.Storage);
        Assert.True(options.HandleConsoleSignals);
    }

    /// <summary>
    /// Bad arguments are reported by a null builder and a reason in the out parameter, not by an
    /// exception. A switch at the end without its value and a repeated switch both count as bad.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port", "5" }, "Unknown argument '--port'")]
    [InlineData(new[] { "serve" }, "Unknown argument 'serve'")]
    [InlineData(new[] { "--db" }, "needs a value")]
    [InlineData(new[] { "--db", "a", "--db", "b" }, "more than once")]
    public void The_command_line_refuses_bad_arguments_with_a_reason(string[] args, string expected)
    {
        WebApplicationBuilder? builder = BackendCommandLine.CreateBuilder(args, out string? error);

        Assert.Null(builder);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// These arguments are well formed, so CreateBuilder accepts them; the values are judged only
    /// in ReadOptions, which throws. PostgreSql is a known storage but needs a connection string,
    /// whereas Oracle is not accepted at all.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--urls", "http://10.0.0.1:5080" }, "unless an API key is configured")]
    [InlineData(new[] { "--loopback-country", "Deutschland" }, "two letters")]
    [InlineData(new[] { "--storage", "Oracle" }, "AdsBackend:Storage")]
    [InlineData(new[] { "--storage", "PostgreSql" }, "ConnectionStrings:AdsBackend")]
    [InlineData(new[] { "--AdsBackend:ApiKey=short" }, "at least 16")]
    public void Settings_that_cannot_work_are_refused_naming_the_setting(string[] args, string expected)
    {
        WebApplicationBuilder? builder = BackendCommandLine.CreateBuilder(args, out string? error);
        Assert.Null(error);

        ArgumentException e = Assert.Throws<ArgumentException>(() => BackendCommandLine.ReadOptions(builder!.Configuration, "/srv/ads"));

        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both URLs are refused in the first test of this class, where no key is given. The key here
    /// has exactly 16 characters, the shortest length allowed.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:5080")]
    [InlineData("http://192.168.1.10:5080")]
    public void Any_address_may_be_bound_once_an_api_key_is_configured(string url)
    {
        // No server is started, so the machine need not own 192.168.1.10.
        IPEndPoint endpoint = new AdsBackendOptions { Url = url, ApiKey = "0123456789abcdef" }.Validate();

        Assert.Equal(5080, endpoint.Port);
    }
}
