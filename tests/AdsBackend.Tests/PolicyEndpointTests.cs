/*
 * Checks the ads_config endpoint: which policy a bundle_id receives, the exact JSON it is sent as,
 * and which queries are refused. Most tests start a backend with a seed text, request a policy
 * over HTTP and compare the answer with the seed. The lookup goes from the package's own entry to
 * the seeded default and then to a built-in default. A seed only fills a new database, so the
 * restart test has to reuse one folder for two backends.
 */
using System.Net;
using System.Text.Json;

namespace Swarmline.AdsBackend.Tests;

public sealed class PolicyEndpointTests
{
    /// <summary>
    /// The two policies differ in all their values, including the flags, so an answer taken from
    /// the wrong entry or the wrong section fails the comparison. Whole and fractional seconds,
    /// zero and -1 are covered too.
    /// </summary>
    private const string Seed = """
        {
          "default": {
            "interstitial": { "enabled": true, "delay_before_start": 12, "cooldown_time": 34, "max_count_show": 5 },
            "rewarded": { "enabled": false, "delay_before_start": 0, "cooldown_time": 1.5, "max_count_show": 0 },
            "banner": { "enabled": false }
          },
          "packages": {
            "com.example.game": {
              "interstitial": { "enabled": false, "delay_before_start": 0.25, "cooldown_time": 90, "max_count_show": -1 },
              "rewarded": { "enabled": true, "delay_before_start": 3, "cooldown_time": 30, "max_count_show": 7 },
              "banner": { "enabled": true }
            }
          }
        }
        """;

    [Fact]
    public async Task A_seeded_package_gets_its_own_document_with_exactly_the_keys_and_types_the_game_reads()
    {
        await using TestBackend backend = await TestBackend.StartAsync(Seed);

        using HttpResponseMessage response = await backend.Client.GetAsync("ads_config?bundle_id=com.example.game");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        JsonElement root = document.RootElement;
        // Comparing the full name sequence fails on an extra, missing or reordered key, which
        // reading single properties would not notice.
        Assert.Equal(["interstitial", "rewarded", "banner"], root.EnumerateObject().Select(p => p.Name));
        JsonElement inter = root.GetProperty("interstitial");
        Assert.Equal(["enabled", "delay_before_start", "cooldown_time", "max_count_show"], inter.EnumerateObject().Select(p => p.Name));
        // The kind is checked so that a number or a quoted "false" would not pass for a JSON
        // boolean.
        Assert.Equal(JsonValueKind.False, inter.GetProperty("enabled").ValueKind);
        Assert.Equal(0.25f, inter.GetProperty("delay_before_start").GetSingle());
        Assert.Equal(90f, inter.GetProperty("cooldown_time").GetSingle());
        Assert.Equal(-1, inter.GetProperty("max_count_show").GetInt32());
        JsonElement rewarded = root.GetProperty("rewarded");
        Assert.True(rewarded.GetProperty("enabled").GetBoolean());
        Assert.Equal(3f, rewarded.GetProperty("delay_before_start").GetSingle());
        Assert.Equal(7, rewarded.GetProperty("max_count_show").GetInt32());
        Assert.Equal(["enabled"], root.GetProperty("banner").EnumerateObject().Select(p => p.Name));
        Assert.True(root.GetProperty("banner").GetProperty("enabled").GetBoolean());
    }

    [Fact]
    public async Task An_unknown_package_gets_the_seeded_default_policy()
    {
        await using TestBackend backend = await TestBackend.StartAsync(Seed);

        string json = await backend.Client.GetStringAsync("ads_config?bundle_id=org.unknown.app");

        // The text is compared exactly, which also fixes compact output, key order and number
        // format: 12 stays 12 rather than 12.0.
        Assert.Equal(
            """{"interstitial":{"enabled":true,"delay_before_start":12,"cooldown_time":34,"max_count_show":5},"rewarded":{"enabled":false,"delay_before_start":0,"cooldown_time":1.5,"max_count_show":0},"banner":{"enabled":false}}""",
            json);
    }

    [Fact]
    public async Task Without_a_default_in_the_seed_an_unknown_package_gets_the_built_in_default()
    {
        // The seed is valid but has neither a default nor packages, so both earlier steps of the
        // lookup come up empty.
        await using TestBackend backend = await TestBackend.StartAsync("""{ "packages": {} }""");

        string json = await backend.Client.GetStringAsync("ads_config?bundle_id=org.unknown.app");

        Assert.Equal(
            """{"interstitial":{"enabled":true,"delay_before_start":10,"cooldown_time":60,"max_count_show":7},"rewarded":{"enabled":true,"delay_before_start":10,"cooldown_time":60,"max_count_show":7},"banner":{"enabled":true}}""",
            json);
    }

    [Fact]
    public async Task Without_a_seed_file_the_shipped_policies_file_is_served()
    {
        // The expected policies are loaded from the repository file itself, so editing the values
        // there does not break this test. Removing the default or this package from the file
        // would.
        var shipped = Policies.PolicySeed.Load(Path.Combine(RepositoryFolder(), "assets", "backend", "policies.json"));
        await using TestBackend backend = await TestBackend.StartAsync();

        string json = await backend.Client.GetStringAsync("ads_config?bundle_id=com.brightmoor.swarmline");

        Assert.Equal(shipped.Packages["com.brightmoor.swarmline"].ToJson(), json);
        Assert.Equal(shipped.Default!.ToJson(), await backend.Client.GetStringAsync("ads_config?bundle_id=org.other"));
    }

    [Fact]
    public async Task The_seed_is_read_on_the_first_start_only()
    {
        string folder = TestBackend.NewFolder();
        // The first backend must be fully disposed before the second opens the same database,
        // hence the inner block. keepFolder leaves the files in place when that happens.
        await using (TestBackend first = await TestBackend.StartAsync(Seed, folder: folder, keepFolder: true))
        {
            Assert.Contains("\"max_count_show\":5", await first.Client.GetStringAsync("ads_config?bundle_id=x"), StringComparison.Ordinal);
        }

        // Only the default has a limit of 5, so just that number changes. The second start is
        // offered 2 and must still serve the 5 stored by the first.
        string changed = Seed.Replace("\"max_count_show\": 5", "\"max_count_show\": 2", StringComparison.Ordinal);
        await using TestBackend second = await TestBackend.StartAsync(changed, folder: folder);

        Assert.Contains("\"max_count_show\":5", await second.Client.GetStringAsync("ads_config?bundle_id=x"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_package_identifier_with_query_characters_is_looked_up_as_plain_text()
    {
        // The seed has no default, and the built-in one allows 7 interstitials, so a 3 in the
        // answer can only come from this oddly named package.
        string seed = """{ "packages": { "a&b=c d": { "interstitial": { "enabled": true, "delay_before_start": 1, "cooldown_time": 2, "max_count_show": 3 }, "rewarded": { "enabled": true, "delay_before_start": 1, "cooldown_time": 2, "max_count_show": 3 }, "banner": { "enabled": false } } } }""";
        await using TestBackend backend = await TestBackend.StartAsync(seed);

        // Escaping turns the name into a%26b%3Dc%20d. Sent raw, the ampersand would end the value
        // after the first letter and a different package would be looked up.
        string json = await backend.Client.GetStringAsync("ads_config?bundle_id=" + Uri.EscapeDataString("a&b=c d"));

        Assert.Contains("\"max_count_show\":3", json, StringComparison.Ordinal);
    }

    /// <summary>
    /// A repeated bundle_id is refused rather than settled by taking the first or last value, and
    /// an unrelated key does not count as the missing one.
    /// </summary>
    [Theory]
    [InlineData("ads_config")]
    [InlineData("ads_config?bundle_id=")]
    [InlineData("ads_config?bundle_id=a&bundle_id=b")]
    [InlineData("ads_config?other=com.example.game")]
    public async Task A_missing_empty_or_repeated_bundle_id_is_refused_naming_the_key(string path)
    {
        await using TestBackend backend = await TestBackend.StartAsync(Seed);

        using HttpResponseMessage response = await backend.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        using var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal("bundle_id", error.RootElement.GetProperty("field").GetString());
        Assert.Equal("error", error.RootElement.GetProperty("status").GetString());
    }

    [Fact]
    public async Task An_over_long_bundle_id_is_refused()
    {
        await using TestBackend backend = await TestBackend.StartAsync(Seed);

        using HttpResponseMessage response = await backend.Client.GetAsync("ads_config?bundle_id=" + new string('a', 257));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("bundle_id", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Climbs from the test binaries' folder towards the root until it meets the folder holding
    /// Swarmline.slnx, so the result does not depend on the working directory or build
    /// configuration.
    /// </summary>
    internal static string RepositoryFolder()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Swarmline.slnx")))
        {
            folder = folder.Parent;
        }

        // The loop ends with null once it has passed the root, and the exception then names the
        // starting point instead of letting a later path fail obscurely.
        return folder?.FullName ?? throw new InvalidOperationException("Repository folder not found above " + AppContext.BaseDirectory);
    }
}
