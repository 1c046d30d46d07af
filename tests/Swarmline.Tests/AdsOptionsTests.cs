/*
 * Checks which advert backend addresses the game accepts and what a run leaves in its data folder.
 * The first tests stop at CommandLine.Parse, which returns null options and an exit code on
 * refusal. The later ones pass the parsed options to GameHost.Run and then look at the exit code,
 * the settings file and the embedded backend's database.
 */
using Swarmline.AdsBackend;
using Swarmline.AdsBackend.Storage;

namespace Swarmline.Tests;

/// <summary>
/// Test classes that share this collection name do not run in parallel with one another.
/// </summary>
[Collection(nameof(ProcessEnvironment))]
public sealed class AdsOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with an empty folder that
    /// Dispose removes afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("swarmline-ads-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The last value is text the error must contain. The ftp case shows that a loopback host is
    /// not enough by itself: the scheme counts as well.
    /// </summary>
    [Theory]
    [InlineData("--backend", "http://ads.example.com", "https")]
    [InlineData("--backend", "ftp://127.0.0.1/", "https")]
    [InlineData("--backend", "not a url", "absolute")]
    [InlineData("--ip-service", "http://203.0.113.5/ip", "--ip-service")]
    [InlineData("--geo-service", "http://geo.example/", "--geo-service")]
    public void An_address_that_is_not_https_or_loopback_should_be_refused_with_code_2(string option, string url, string named)
    {
        var error = new StringWriter();

        GameOptions? options = CommandLine.Parse([option, url], TextWriter.Null, error, out ExitCode exitCode);

        Assert.Null(options);
        Assert.Equal(ExitCode.CannotRun, exitCode);
        Assert.Contains(named, error.ToString());
    }

    /// <summary>
    /// Plain http passes for loopback only, whether given as an IPv4 address, an IPv6 address or
    /// localhost.
    /// </summary>
    [Theory]
    [InlineData("https://ads.example.com")]
    [InlineData("http://127.0.0.1:5080")]
    [InlineData("http://localhost:5080/")]
    [InlineData("http://[::1]:5080")]
    public void Https_and_loopback_backends_should_be_accepted(string url)
    {
        GameOptions? options = CommandLine.Parse(["--backend", url], TextWriter.Null, TextWriter.Null, out ExitCode exitCode);

        Assert.Equal(ExitCode.Success, exitCode);
        // The address is kept as typed, with or without its final slash.
        Assert.Equal(url, options!.Backend);
    }

    [Fact]
    public void Backend_and_offline_together_should_be_refused()
    {
        var error = new StringWriter();
        Assert.Null(CommandLine.Parse(["--backend", "https://a.example", "--offline"], TextWriter.Null, error, out ExitCode exitCode));
        Assert.Equal(ExitCode.CannotRun, exitCode);
        Assert.Contains("--offline", error.ToString());
    }

    [Fact]
    public void A_settings_file_naming_a_plain_http_host_should_end_the_run_with_code_2()
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, AdsSettings.FileName), "{\"backend\":\"http://ads.example.com\"}");
        // Parsing succeeds because the bad address is in the settings file, not among the
        // arguments; it is Run that reads the file and refuses.
        GameOptions options = CommandLine.Parse(["--headless", "--frames", "1", "--data-dir", data], TextWriter.Null, TextWriter.Null, out _)!;
        var error = new StringWriter();

        Assert.Equal(ExitCode.CannotRun, GameHost.Run(options, new StringWriter(), error));
        Assert.Contains("https", error.ToString());
        // No database file means the run was refused before the embedded backend had created its
        // storage.
        Assert.False(File.Exists(Path.Combine(data, EmbeddedBackend.DatabaseFileName)));
    }

    [Fact]
    public void An_offline_run_should_play_without_a_backend_and_write_the_default_settings()
    {
        string data = Path.Combine(_dir, "data");
        // The data folder is not created here, so the run has to make it. The settings file is
        // written even though offline play starts no backend.
        GameOptions options = CommandLine.Parse(["--headless", "--frames", "120", "--offline", "--data-dir", data], TextWriter.Null, TextWriter.Null, out _)!;

        Assert.Equal(ExitCode.Success, GameHost.Run(options, new StringWriter(), new StringWriter()));
        Assert.False(File.Exists(Path.Combine(data, EmbeddedBackend.DatabaseFileName)));
        Assert.Contains("\"embedded\"", File.ReadAllText(Path.Combine(data, AdsSettings.FileName)));
    }

    [Fact]
    public async Task An_autoplay_run_should_record_revenue_with_the_loopback_country_in_the_embedded_backend()
    {
        string data = Path.Combine(_dir, "data");
        GameOptions options = CommandLine.Parse(["--headless", "--autoplay", "--frames", "9000", "--data-dir", data], TextWriter.Null, TextWriter.Null, out _)!;

        Assert.Equal(ExitCode.Success, GameHost.Run(options, new StringWriter(), new StringWriter()));

        // Run has returned by now, so a second server can open the same database file to read what
        // was stored. It is disposed before the test's folder is deleted.
        await using var backend = new AdsBackendServer();
        await backend.StartAsync(new AdsBackendOptions { DatabasePath = Path.Combine(data, EmbeddedBackend.DatabaseFileName) });
        IReadOnlyList<RevenueRecord> records = await backend.Database.ReadRecordsAsync();
        // Assert.All passes on an empty list, so without this check a run that recorded nothing
        // would satisfy both checks below.
        Assert.NotEmpty(records);
        Assert.All(records, r => Assert.Equal("DE", r.Submission.CountryCode));
        Assert.All(records, r => Assert.Contains(r.Submission.AdType, new[] { "interstitial", "rewarded" }));
    }
}
