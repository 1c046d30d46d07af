using System.Diagnostics;
using System.Text.Json;
using Swarmline.Engine;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Storage;
using Xunit.Abstractions;

namespace Swarmline.Reliability.Tests;

/// <summary>
/// Kills the real game with SIGKILL at seeded random moments and restarts it on the same data folder:
/// the store must open cleanly every time and hold every value the trace reported as written.
/// </summary>
public sealed class CrashSafetyTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly string _root = Directory.CreateTempSubdirectory("swarmline-crash-").FullName;

    public CrashSafetyTests(ITestOutputHelper output) => _output = output;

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
    public void Every_traced_store_value_survives_a_SIGKILL_and_the_store_never_opens_damaged()
    {
        int kills = LongRuns.Pick(12, 50);
        var random = new Random(20261222);
        string data = Path.Combine(_root, "data");
        var expected = new Dictionary<string, int>(StringComparer.Ordinal);
        int survived = 0;
        int tracedWrites = 0;

        for (int kill = 0; kill < kills; kill++)
        {
            string trace = Path.Combine(_root, $"trace-{kill}.jsonl");
            // From the first scene (store opened, first level loading) to a few levels in. The delay counts
            // from that scene rather than from the process start, so a slow, loaded machine still kills a game
            // that is playing.
            int delayMs = random.Next(0, 2350);
            RunAndKill(data, trace, seed: kill + 1, delayMs);

            List<(string Key, int Value)> writes = ReadStoreWrites(trace);
            tracedWrites += writes.Count;
            foreach ((string key, int value) in writes)
            {
                expected[key] = value;
            }

            string[] damaged = Directory.GetFiles(data, KeyValueStore.FileName + ".damaged-*");
            Assert.True(damaged.Length == 0, $"Kill {kill} after {delayMs} ms left a damaged store: {string.Join(", ", damaged)}");

            bool storeNewerThanTrace = File.GetLastWriteTimeUtc(Path.Combine(data, KeyValueStore.FileName)) >= File.GetLastWriteTimeUtc(trace);
            using var context = new EngineContext(1);
            var log = new MemoryLogSink();
            context.Log.AddSink(log);
            var store = KeyValueStore.Open(data, context.Log, context.Trace);
            Assert.True(context.Log.ErrorCount == 0 && context.Log.WarningCount == 0,
                $"Kill {kill} after {delayMs} ms: opening the store logged {string.Join(" | ", log.Lines.Select(l => l.Text))}");

            var differing = expected.Where(p => !store.HasKey(p.Key) || store.GetInt(p.Key, int.MinValue) != p.Value).ToList();
            // A kill between a frame's write reaching the disk and its trace lines leaves that frame's
            // values newer and untraced; then the store file is the last thing written. Anything else is lost data.
            bool untracedLastWrite = storeNewerThanTrace && differing.TrueForAll(p => store.HasKey(p.Key));
            Assert.True(differing.Count == 0 || untracedLastWrite,
                $"Kill {kill} after {delayMs} ms lost: " + string.Join(", ", differing.Select(p => $"{p.Key} traced {p.Value}, stored {(store.HasKey(p.Key) ? store.GetInt(p.Key) : "nothing")}")));
            foreach ((string key, _) in differing)
            {
                expected[key] = store.GetInt(key);
            }
            survived++;
        }

        _output.WriteLine($"kills survived {survived} / {kills}; store writes traced {tracedWrites}; keys {expected.Count}: {string.Join(", ", expected.Select(p => $"{p.Key}={p.Value}"))}");
        Assert.True(tracedWrites > kills, $"Only {tracedWrites} store writes were traced in {kills} runs; the kills did not hit a playing game.");
    }

    private static void RunAndKill(string data, string trace, int seed, int delayMs)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { GameExecutable.Path, "--headless", "--autoplay", "--offline", "--dt", "0.05",
                     "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data, "--trace", trace })
        {
            psi.ArgumentList.Add(a);
        }
        using Process process = Process.Start(psi) ?? throw new InvalidOperationException("The game did not start.");
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        WaitForFirstScene(process, trace);
        bool ended = process.WaitForExit(delayMs);
        Assert.False(ended, $"The game ended on its own (exit code {(ended ? process.ExitCode : 0)}) before the kill.");
        // Process.Kill sends SIGKILL on Unix.
        process.Kill();
        process.WaitForExit();
    }

    private static void WaitForFirstScene(Process process, string trace)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(60) && !process.HasExited)
        {
            if (File.Exists(trace))
            {
                using var stream = new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream);
                if (reader.ReadToEnd().Contains("\"type\":\"scene\"", StringComparison.Ordinal))
                {
                    return;
                }
            }
            Thread.Sleep(10);
        }
        Assert.Fail($"The game loaded no scene within {waited.Elapsed.TotalSeconds:0} s (exited: {process.HasExited}).");
    }

    private static List<(string Key, int Value)> ReadStoreWrites(string trace)
    {
        var writes = new List<(string, int)>();
        if (!File.Exists(trace))
        {
            return writes;
        }
        foreach (string line in File.ReadAllLines(trace))
        {
            if (line.Length == 0)
            {
                continue;
            }
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(line);
            }
            catch (JsonException)
            {
                // The kill may cut the very last line short; a whole line is always flushed before the next.
                continue;
            }
            using (doc)
            {
                JsonElement root = doc.RootElement;
                if (root.GetProperty("type").GetString() == "store")
                {
                    writes.Add((root.GetProperty("key").GetString()!, root.GetProperty("value").GetInt32()));
                }
            }
        }
        return writes;
    }
}
