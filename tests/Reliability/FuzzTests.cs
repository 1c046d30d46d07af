/*
 * Feeds damaged input to the game's readers and sorts each reaction into a Verdict: accepted,
 * refused in the documented way, or failed. The campaign tests supply valid seed bytes and a
 * callback to FuzzCampaign.Run, which mutates the seeds and records any exception the callback
 * lets through as a failure; the callbacks therefore catch no more than the documented type.
 * Report then asserts the totals. Readers that take a file get a second round in ReportSpecial,
 * which runs the same local Read against unusual file types at the same path. Fixed campaign
 * numbers, 1 to 7, seed the mutators.
 */
using System.Text;
using _Scripts;
using DefaultNamespace;
using PebblewickGames.Ads.Configs;
using Swarmline.Engine;
using Swarmline.Engine.Json;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Storage;
using Swarmline.Game.Content;
using Swarmline.MediationSdk.Settings;
using Swarmline.ReliabilityNet.Tests;
using Xunit.Abstractions;

namespace Swarmline.Reliability.Tests;

/// <summary>
/// Seeded, bounded fuzzing of every file and answer the game reads: each mutated input must end in
/// the reader's documented error or fallback, never anything else.
/// </summary>
public sealed class FuzzTests : IDisposable
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    private readonly ITestOutputHelper _output;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case works in its own
    /// folder and Dispose removes only that one.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("swarmline-fuzz-").FullName;

    public FuzzTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    [Fact]
    public void Mutated_level_files_load_or_fail_with_a_LevelFileException()
    {
        byte[][] seeds = Directory.GetFiles(Path.Combine(Assets, "levels"), "Level_*.json").Select(File.ReadAllBytes).ToArray();
        // One path serves the whole campaign: each case overwrites it, and the special files later
        // take its place.
        string path = Path.Combine(_root, "Level_1.json");
        Verdict Read()
        {
            try
            {
                LevelData level = LevelLoader.LoadFile(path);
                // Loading without an error is not enough. The length must also lie within the
                // loader's own limits, both included, so a mutated number that slips past the
                // loader's check shows up as a failure.
                return level.Length is >= LevelLoader.MinLength and <= LevelLoader.MaxLength && float.IsFinite(level.Length)
                    ? Verdict.Accepted
                    : Verdict.Fail($"accepted a level of length {level.Length}");
            }
            catch (LevelFileException e)
            {
                // A refusal counts only if its message contains the path, so an error that leaves
                // the user guessing which file is bad fails the case.
                return e.Message.Contains(path, StringComparison.Ordinal) ? Verdict.Refused : Verdict.Fail($"the error does not name the file: {e.Message}");
            }
        }
        Report("level files", FuzzCampaign.Run(1, seeds, input =>
        {
            File.WriteAllBytes(path, input);
            return Read();
        }));
        ReportSpecial("level files", path, Read);
    }

    /// <summary>
    /// A lone half of a surrogate pair is valid as a JSON escape but has no valid text form, so the
    /// trouble appears only when the name is decoded. The cases place it alone, at the end of a
    /// known name, and inside a nested object.
    /// </summary>
    [Theory]
    [InlineData("""{"\ud800":1}""")]
    [InlineData("""{"Interstitial\udc00":{}}""")]
    [InlineData("""{"Banner":{"\udbff":true}}""")]
    public void An_escaped_lone_surrogate_in_a_name_is_a_read_error_not_an_exception(string json)
    {
        Assert.False(JsonHelper.TryDeserialize(json, out DefaultAdsServerConfig? _, out string? error));
        Assert.Contains("cannot be decoded", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Mutated_store_files_open_intact_or_are_moved_aside_with_an_error()
    {
        // The seed comes from a real store rather than handwritten JSON, so it follows the format
        // the store writes. It mixes integers, a float and text beyond ASCII to give the mutator
        // different value kinds to damage.
        string data = Path.Combine(_root, "store");
        byte[] seed;
        using (var context = new EngineContext(1))
        {
            var store = KeyValueStore.Open(data, context.Log, context.Trace);
            store.SetInt("Coins", 643);
            store.SetInt("Level", 7);
            store.SetFloat("Volume", 0.5f);
            store.SetString("Name", "bee ü 🐝");
            seed = File.ReadAllBytes(store.FilePath!);
        }
        string file = Path.Combine(data, KeyValueStore.FileName);
        int n = 0;
        // Two outcomes are valid. Either the store opens with no error logged and nothing moved
        // aside, or it logs an error saying the file is damaged, starts empty and leaves exactly
        // one moved copy with the original name free. Any mixture of the two fails.
        Verdict Read()
        {
            using var context = new EngineContext(1);
            var log = new MemoryLogSink();
            context.Log.AddSink(log);
            var store = KeyValueStore.Open(data, context.Log, context.Trace);
            // Expecting exactly one copy works only because the folder is cleared between cases; a
            // leftover copy would raise the count to two and read as not moved.
            bool movedAside = Directory.GetFiles(data, KeyValueStore.FileName + ".damaged-*").Length == 1;
            if (context.Log.ErrorCount > 0)
            {
                if (!movedAside || store.Count != 0 || File.Exists(file))
                {
                    return Verdict.Fail($"reported damage but moved aside {movedAside}, kept {store.Count} values");
                }
                if (!log.Contains(LogLevel.Error, "is damaged"))
                {
                    return Verdict.Fail("the error does not say the file is damaged: " + log.Lines[0].Text);
                }
            }
            else if (movedAside)
            {
                return Verdict.Fail("moved the file aside without an error");
            }
            // Every tenth case also writes and reopens: the store keeps working after either outcome.
            if (n++ % 10 == 0)
            {
                // The counter has already been raised here, so the first case stores 1 and the
                // eleventh stores 11. Nothing is saved explicitly before the second open, so the
                // check also needs SetInt to have reached the file by itself.
                store.SetInt("Probe", n);
                var again = KeyValueStore.Open(data, context.Log, context.Trace);
                // Both opens log to the same context, so after a damaged file the first open's
                // error is still counted: one error is allowed then, and none otherwise.
                if (again.GetInt("Probe") != n || context.Log.ErrorCount > (movedAside ? 1 : 0))
                {
                    return Verdict.Fail("the store did not reopen cleanly after a write");
                }
            }
            return movedAside ? Verdict.Refused : Verdict.Accepted;
        }
        Report("store file", FuzzCampaign.Run(2, [seed], input =>
        {
            Clear(data);
            File.WriteAllBytes(file, input);
            return Read();
        }));
        Clear(data);
        ReportSpecial("store file", file, () =>
        {
            // The special file is moved aside as damaged; nothing else may be left to reopen.
            Verdict verdict = Read();
            // ReportSpecial deletes only the path itself, so a moved copy left here would be
            // counted again when the next special file is read.
            Clear(data);
            return verdict;
        });
    }

    /// <summary>
    /// Removes the files directly inside the folder and keeps the folder itself, which must already
    /// exist because listing a missing one throws.
    /// </summary>
    private static void Clear(string folder)
    {
        foreach (string old in Directory.GetFiles(folder))
        {
            File.Delete(old);
        }
    }

    [Fact]
    public void Mutated_ads_policy_documents_parse_or_give_null_for_the_fallback()
    {
        byte[] seed = Encoding.UTF8.GetBytes("""
            {"interstitial":{"enabled":true,"delay_before_start":10.5,"cooldown_time":60,"max_count_show":7},
             "rewarded":{"enabled":false,"delay_before_start":0,"cooldown_time":30,"max_count_show":3},
             "banner":{"enabled":true}}
            """);
        var fallback = DefaultAdsServerConfig.Load(Path.Combine(Assets, DefaultAdsServerConfig.AssetPath));
        // Proves that the unmutated seed parses. Otherwise a faulty seed could make every case a
        // refusal and say nothing about the mutations.
        Assert.NotNull(AdsService.Parse(Encoding.UTF8.GetString(seed), out _));
        Report("ads policy document", FuzzCampaign.Run(3, [seed], input =>
        {
            // Decoding replaces invalid UTF-8 bytes with the replacement character, so the parser
            // receives a string even for broken bytes. No exception is caught here: a refusal must
            // arrive as null, and the fallback must then supply all three units.
            AdsServerConfig? parsed = AdsService.Parse(Encoding.UTF8.GetString(input), out _);
            AdsServerConfig config = parsed ?? AdsService.Fallback(fallback);
            return config.Interstitial is null || config.Rewarded is null || config.Banner is null ? Verdict.Fail("a unit is missing")
                : parsed is null ? Verdict.Refused : Verdict.Accepted;
        }));
    }

    [Fact]
    public void Mutated_geo_IP_answers_read_or_fail_with_a_JsonFormatException()
    {
        // The campaign takes the seeds in turn, so even cases start from the full answer and odd
        // ones from the answer with only a country code.
        byte[][] seeds =
        [
            Encoding.UTF8.GetBytes("""{"ip":"203.0.113.7","country_code":"DE","country_name":"Germany","latitude":52.5,"in_eu":true}"""),
            Encoding.UTF8.GetBytes("""{"country_code":"US"}"""),
        ];
        Report("geo-IP answer", FuzzCampaign.Run(4, seeds, input =>
        {
            try
            {
                _ = AdsService.IpApiData.CreateFromJSON(Encoding.UTF8.GetString(input));
                return Verdict.Accepted;
            }
            catch (JsonFormatException)
            {
                return Verdict.Refused;
            }
        }));
    }

    [Fact]
    public void Mutated_SDK_configurations_load_or_fail_with_a_JsonFormatException()
    {
        byte[] seed = File.ReadAllBytes(Path.Combine(Assets, "mediation.json"));
        string path = Path.Combine(_root, "mediation.json");
        Verdict Read()
        {
            try
            {
                var settings = MediationSettings.Load(path);
                // Runs the settings' own check again on what was loaded, so a value that Load lets
                // through despite breaking a rule fails the case instead of counting as accepted.
                return settings.Check().Count == 0 ? Verdict.Accepted : Verdict.Fail("loaded settings that fail their own check");
            }
            catch (JsonFormatException e)
            {
                return e.Message.Contains(path, StringComparison.Ordinal) ? Verdict.Refused : Verdict.Fail($"the error does not name the file: {e.Message}");
            }
        }
        Report("SDK configuration", FuzzCampaign.Run(5, [seed], input =>
        {
            File.WriteAllBytes(path, input);
            return Read();
        }));
        ReportSpecial("SDK configuration", path, Read);
    }

    [Fact]
    public void Mutated_AdsConfig_assets_load_or_fail_with_a_JsonFormatException()
    {
        byte[] seed = File.ReadAllBytes(Path.Combine(Assets, AdsConfig.PathInResources + ".json"));
        // The loader is given only the root folder and finds the asset below it, so the file must
        // sit at this exact relative path. The folders have to exist before the first case writes
        // to them.
        string path = Path.Combine(_root, "assets", AdsConfig.PathInResources + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Verdict Read()
        {
            try
            {
                _ = AdsConfigLoader.Load(_root);
                return Verdict.Accepted;
            }
            catch (JsonFormatException)
            {
                return Verdict.Refused;
            }
        }
        Report("AdsConfig asset", FuzzCampaign.Run(6, [seed], input =>
        {
            File.WriteAllBytes(path, input);
            return Read();
        }));
        ReportSpecial("AdsConfig asset", path, Read);
    }

    [Fact]
    public void Mutated_fallback_ads_policy_assets_load_or_fail_with_a_JsonFormatException()
    {
        byte[] seed = File.ReadAllBytes(Path.Combine(Assets, DefaultAdsServerConfig.AssetPath));
        string path = Path.Combine(_root, "DefaultAdsServerConfig.json");
        Verdict Read()
        {
            try
            {
                var config = DefaultAdsServerConfig.Load(path);
                // A missing entry is a failure even when loading raised no error, because this
                // asset is what the game falls back on when the policy document is unusable.
                return config.Interstitial is null || config.RewardedAd is null || config.Banner is null ? Verdict.Fail("an entry is missing") : Verdict.Accepted;
            }
            catch (JsonFormatException)
            {
                return Verdict.Refused;
            }
        }
        Report("fallback ads policy asset", FuzzCampaign.Run(7, [seed], input =>
        {
            File.WriteAllBytes(path, input);
            return Read();
        }));
        ReportSpecial("fallback ads policy asset", path, Read);
    }

    /// <summary>
    /// Puts a pipe with no writer, a link to /dev/zero and a sparse file over every limit at <paramref name="path"/>
    /// in turn: each must be refused as documented, well within the bound, never hang or throw.
    /// </summary>
    private void ReportSpecial(string kind, string path, Func<Verdict> read)
    {
        var failures = new List<string>();
        foreach (string special in new[] { SpecialFiles.Fifo, SpecialFiles.ZeroLink, SpecialFiles.Sparse })
        {
            // Clears away the file left by the last campaign case, so the special one can take its
            // name; deleting a file that is not there does nothing.
            File.Delete(path);
            // A kind that could not be created is skipped without counting as a failure.
            if (!SpecialFiles.Make(special, path))
            {
                continue;
            }
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Runs on another thread so that a read that blocks forever can be given up and
            // reported.
            Task<Verdict> task = Task.Run(read);
            // The guarded read gives up on a pipe after 2 s; 10 s tells a slow machine from a hang.
            bool ended = task.Wait(TimeSpan.FromSeconds(10));
            string outcome = !ended ? "hung"
                : task.IsFaulted ? $"unhandled {task.Exception!.InnerException!.GetType().Name}: {task.Exception.InnerException.Message}"
                : task.Result.Failure ?? (task.Result.Rejected ? "refused" : "accepted");
            _output.WriteLine($"{kind} as a {special}: {outcome}, {watch.Elapsed.TotalSeconds:F1} s");
            if (special == SpecialFiles.Fifo)
            {
                SpecialFiles.Release(path);
            }
            // Being accepted is as much a failure as hanging here, since none of these files holds
            // a usable document.
            if (outcome != "refused")
            {
                failures.Add($"{special}: {outcome}");
            }
            File.Delete(path);
        }
        Assert.True(failures.Count == 0, $"{kind}: " + string.Join("; ", failures));
    }

    private void Report(string kind, FuzzResult result)
    {
        // The accepted count is what remains: 3000 cases with 1200 rejected and no failures give
        // 1800.
        _output.WriteLine($"{kind}: {result.Cases} cases ({result.Rejected} rejected as documented, {result.Cases - result.Rejected - result.Failures.Count} accepted), {result.Failures.Count} failures, {result.Elapsed.TotalSeconds:F1} s");
        // Comes before the count checks so that a broken campaign shows its actual failures, at
        // most eight of them, rather than a bare number mismatch.
        Assert.True(result.Failures.Count == 0, $"{kind}: {result.Failures.Count} of {result.Cases} cases failed:\n" + string.Join("\n", result.Failures.Take(8)));
        Assert.Equal(FuzzCampaign.Cases, result.Cases);
        // Both outcomes must occur, or the mutations missed the reader's checks (or never left the input valid).
        Assert.InRange(result.Rejected, 1, result.Cases - 1);
    }
}
