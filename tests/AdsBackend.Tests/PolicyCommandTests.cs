/*
 * Runs the policies commands against the database file of a backend that is already serving, then
 * asks that backend over HTTP what it now answers. RunAsync adds the database path to the
 * arguments and captures the exit code and both output streams, while PolicyAsync fetches the
 * served policy. Command and server share only that file, so a changed answer shows that an edit
 * takes effect without a restart.
 */
using System.Text.Json;
using Swarmline.AdsBackend.Policies;

namespace Swarmline.AdsBackend.Tests;

public sealed class PolicyCommandTests
{
    private const string Package = "com.brightmoor.swarmline";

    /// <summary>
    /// The values differ from the seeded ones that the tests compare against, for example an
    /// interstitial delay of 1.5 where the package is seeded with 20, so an answer reveals which
    /// policy it came from.
    /// </summary>
    private const string Changed = """
        { "interstitial": { "enabled": false, "delay_before_start": 1.5, "cooldown_time": 2, "max_count_show": 3 },
          "rewarded": { "enabled": true, "delay_before_start": 4, "cooldown_time": 5, "max_count_show": -1 },
          "banner": { "enabled": false } }
        """;

    [Fact]
    public async Task Set_changes_what_a_running_backend_serves_and_list_shows_it()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        string file = Path.Combine(backend.Folder, "changed.json");
        await File.WriteAllTextAsync(file, Changed);

        (int code, string? output, string _) = await RunAsync(backend, "set", Package, file);
        // The backend was started before the set command ran and is not restarted, so this reads
        // the edit through the live server.
        JsonElement served = await PolicyAsync(backend, Package);
        (int _, string? list, string _) = await RunAsync(backend, "list");

        Assert.Equal(0, code);
        Assert.Contains(Package, output, StringComparison.Ordinal);
        Assert.False(served.GetProperty("interstitial").GetProperty("enabled").GetBoolean());
        Assert.Equal(1.5f, served.GetProperty("interstitial").GetProperty("delay_before_start").GetSingle());
        Assert.False(served.GetProperty("banner").GetProperty("enabled").GetBoolean());
        // A list line is the package name, a tab and the policy as compact JSON, with the default
        // policy under the name default.
        Assert.Contains(Package + "\t{\"interstitial\":{\"enabled\":false,\"delay_before_start\":1.5", list, StringComparison.Ordinal);
        Assert.Contains("default\t{", list, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Set_reads_standard_input_for_a_dash_and_may_change_the_default()
    {
        await using TestBackend backend = await TestBackend.StartAsync();

        (int code, string _, string _) = await RunAsync(backend, new StringReader(Changed), "set", "default", "-");

        Assert.Equal(0, code);
        // A package without a policy of its own falls back to the default, so the 3 from the piped
        // text can only arrive through the changed default.
        Assert.Equal(3, (await PolicyAsync(backend, "com.example.unknown")).GetProperty("interstitial").GetProperty("max_count_show").GetInt32());
    }

    [Fact]
    public async Task Reset_of_one_package_gives_it_the_default_and_reset_of_all_restores_the_seed()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        string file = Path.Combine(backend.Folder, "changed.json");
        await File.WriteAllTextAsync(file, Changed);
        await RunAsync(backend, "set", Package, file);
        // This package is added by the command alone, so its absence from the list at the end
        // proves that a full reset deletes entries as well as restoring them.
        await RunAsync(backend, "set", "com.example.extra", file);

        (int oneCode, string _, string _) = await RunAsync(backend, "reset", Package);
        JsonElement afterOne = await PolicyAsync(backend, Package);
        (int allCode, string _, string _) = await RunAsync(backend, "reset");
        JsonElement afterAll = await PolicyAsync(backend, Package);
        (int _, string? list, string _) = await RunAsync(backend, "list");

        Assert.Equal(0, oneCode);
        // The interstitial delay tells the three sources apart: 1.5 is the edited policy, 10 the
        // default and 20 the seeded policy of this package. Resetting one package therefore drops
        // its entry instead of bringing back its seed.
        Assert.Equal(10f, afterOne.GetProperty("interstitial").GetProperty("delay_before_start").GetSingle());
        Assert.Equal(0, allCode);
        Assert.Equal(20f, afterAll.GetProperty("interstitial").GetProperty("delay_before_start").GetSingle());
        Assert.DoesNotContain("com.example.extra", list, StringComparison.Ordinal);
    }

    /// <summary>
    /// Exit code 2 marks a command line that cannot be understood, such as an unknown verb, a
    /// missing file argument or a bad package name. Code 1 marks a well-formed command that fails
    /// on its input file.
    /// </summary>
    [Theory]
    [InlineData(new[] { "remove", Package }, 2, "Expected 'policies list'")]
    [InlineData(new[] { "set", Package }, 2, "Expected 'policies list'")]
    [InlineData(new[] { "set", "not a package", "x.json" }, 2, "not a package name")]
    [InlineData(new[] { "set", Package, "/nonexistent/policy.json" }, 1, "does not exist")]
    [InlineData(new[] { "list", "--bogus", "1" }, 2, "Unknown argument '--bogus'")]
    public async Task Bad_commands_are_refused_with_a_reason_and_change_nothing(string[] args, int expectedCode, string expected)
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        (int Code, string Output, string Errors) before = await RunAsync(backend, "list");

        (int code, string _, string? errors) = await RunAsync(backend, args);

        Assert.Equal(expectedCode, code);
        Assert.Contains(expected, errors, StringComparison.Ordinal);
        // Comparing the whole listing with the one taken beforehand catches a change to any
        // policy, not just to the package named in the arguments.
        Assert.Equal(before.Output, (await RunAsync(backend, "list")).Output);
    }

    [Fact]
    public async Task A_malformed_policy_file_is_refused_naming_the_key()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        string file = Path.Combine(backend.Folder, "bad.json");
        // The replacement depends on the exact spacing in Changed and touches only the
        // interstitial section, because rewarded has -1 there. The rewarded -1 is valid, so -5 is
        // the sole reason for refusal.
        await File.WriteAllTextAsync(file, Changed.Replace("\"max_count_show\": 3", "\"max_count_show\": -5", StringComparison.Ordinal));

        (int code, string _, string? errors) = await RunAsync(backend, "set", Package, file);

        Assert.Equal(1, code);
        Assert.Contains("policy.interstitial.max_count_show", errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Commands that take no piped policy get an empty input, so they cannot block waiting for the
    /// console.
    /// </summary>
    private static Task<(int Code, string Output, string Errors)> RunAsync(TestBackend backend, params string[] args) =>
        RunAsync(backend, TextReader.Null, args);

    private static async Task<(int Code, string Output, string Errors)> RunAsync(TestBackend backend, TextReader input, params string[] args)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        // The path comes last, after the arguments under test, and points the command at the very
        // file the running server uses.
        int code = await PolicyCommands.RunAsync([.. args, "--db", backend.Server.Database.Path], input, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    private static async Task<JsonElement> PolicyAsync(TestBackend backend, string bundle)
    {
        // The name goes into the query unescaped, so callers must pass one without reserved
        // characters such as an ampersand.
        using var document = JsonDocument.Parse(await backend.Client.GetStringAsync("ads_config?bundle_id=" + bundle));
        return document.RootElement.Clone();
    }
}
