using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Xunit.Abstractions;

namespace Swarmline.Reliability.Tests;

/// <summary>
/// Plays level after level headless with the autoplay bot and samples what could leak after every
/// level load: managed heap, live objects, running routines, tweens, delayed calls, hook listeners.
/// The short form plays one engine in this process; the long form plays engines side by side, each in
/// a process of its own (so each heap is its own) on a store of its own.
/// </summary>
public sealed class LongRunTests : IDisposable
{
    private const int ShortLoads = 200;
    private const float ShortFrameTime = 0.1f;
    // The add-bee level the short form holds the bot to (see LongRun.Play); the long form plays unbounded.
    private const int ShortMaxAddBees = 12;

    /// <summary>Long form: engines side by side, each this many loads, at frame times the bot wins at (the seed alone changes nothing in play).</summary>
    private static readonly (int Seed, float FrameTime)[] LongEngines = [(7, 0.05f), (8, 0.04f)];
    private const int LongLoadsPerEngine = 500;

    /// <summary>With SWARMLINE_LONG_ONE_ENGINE=1 the long form plays its 1,000 loads on one engine instead (about half an hour).</summary>
    private const string OneEngineVariable = "SWARMLINE_LONG_ONE_ENGINE";

    /// <summary>Every this many loads, a sample is compared with a fresh engine's of the same level and progress.</summary>
    private const int FreshEvery = 100;

    private static readonly TimeSpan LongHangGuard = TimeSpan.FromMinutes(45);

    private readonly ITestOutputHelper _output;

    // The store writes to disk on every change; a memory-backed folder keeps that from dominating the run
    // (its durability is the crash test's business).
    private readonly string _root = Directory.Exists("/dev/shm")
        ? Directory.CreateDirectory(Path.Combine("/dev/shm", "swarmline-long-" + Guid.NewGuid().ToString("N"))).FullName
        : Directory.CreateTempSubdirectory("swarmline-long-").FullName;

    public LongRunTests(ITestOutputHelper output) => _output = output;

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
    public async Task Nothing_grows_from_load_100_to_the_last_and_no_error_is_logged()
    {
        var wall = Stopwatch.StartNew();
        List<LongRunResult> runs = LongRuns.Enabled
            ? Environment.GetEnvironmentVariable(OneEngineVariable) == "1"
                ? await PlayInProcessesAsync([LongEngines[0]], LongEngines.Length * LongLoadsPerEngine)
                : await PlayInProcessesAsync(LongEngines, LongLoadsPerEngine)
            : [LongRun.Play(Path.Combine(_root, "data"), 7, ShortFrameTime, ShortLoads, ShortMaxAddBees)];

        // A level's size follows the swarm bought in the shop, which keeps growing when the bot wins, so each
        // run is also held against fresh engines booted straight into the same level with the same stored
        // progress: whatever a long-lived engine has beyond that has come from the loads before. The long
        // form boots each in a process of its own, so the heap is compared as well.
        var problems = new List<string>();
        foreach (LongRunResult run in runs)
        {
            string who = $"Engine with seed {run.Seed} at {run.FrameTime.ToString(CultureInfo.InvariantCulture)} s";
            var compared = run.Samples.Where(s => s.Load % FreshEvery == 0).ToList();
            List<LoadSample> fresh = LongRuns.Enabled
                ? (await Task.WhenAll(compared.Select(s => Task.Run(() => FreshInProcess(run, s.Load, s.Progress, Program.FreshLevelCommand))))).ToList()
                : compared.Select(s => LongRun.Fresh(Path.Combine(_root, "fresh-" + s.Load.ToString(CultureInfo.InvariantCulture)), run.Seed, run.FrameTime, s.Progress)).ToList();
            // The heap only where each reference has a process of its own.
            List<LoadSample?> heapReferences = LongRuns.Enabled
                ? (await Task.WhenAll(compared.Select(s => Task.Run(() => (LoadSample?)FreshInProcess(run, s.Load, run.Samples[s.Load - 2].Progress, Program.FreshAfterLevelCommand))))).ToList()
                : compared.Select(_ => (LoadSample?)null).ToList();
            _output.WriteLine($"{who}: {run.Samples.Count} loads, frames {run.Frames}, wins {run.Wins}, losses {run.Losses}, errors {run.Errors}, warnings {run.Warnings}, loads compared within their level and upgrade {LongRun.ComparedLoads(run)}, with a fresh engine {fresh.Count}, tweens begun before a load at most {run.Samples.Max(s => s.CarriedTweens)} (in {run.Samples.Count(s => s.CarriedTweens > 0)} loads), ending within {run.Samples.Max(s => s.CarriedTweensEndIn):0.0} s, wall {run.WallSeconds:0} s");
            _output.WriteLine("  load 100: " + run.Samples[99]);
            _output.WriteLine($"  load {run.Samples[^1].Load}: " + run.Samples[^1]);
            for (int i = 0; i < compared.Count; i++)
            {
                _output.WriteLine($"  load {compared[i].Load}: heap {compared[i].Heap / 1024} KiB; fresh: {fresh[i]}" + (heapReferences[i] is LoadSample h ? $"; fresh after the level before: {h.Scene}, heap {h.Heap / 1024} KiB" : ""));
                problems.AddRange(LongRun.Beyond(compared[i], fresh[i], heapReferences[i], who));
            }
            problems.AddRange(LongRun.Problems(run));
        }
        _output.WriteLine($"loads {runs.Sum(r => r.Samples.Count)}, wall {wall.Elapsed.TotalSeconds:0} s");

        Assert.True(problems.Count == 0, $"{problems.Count} problems, the first: " + string.Join(Environment.NewLine, problems.Take(10)));
    }

    private static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Swarmline.Reliability.Tests.dll");

    private async Task<List<LongRunResult>> PlayInProcessesAsync((int Seed, float FrameTime)[] engines, int loads)
    {
        var tasks = engines.Select(e =>
        {
            string data = Path.Combine(_root, "data-" + e.Seed.ToString(CultureInfo.InvariantCulture));
            return Task.Run(() => JsonSerializer.Deserialize<LongRunResult>(RunProgram(Program.LongRunCommand, data, e.Seed, e.FrameTime, [loads.ToString(CultureInfo.InvariantCulture)]))
                ?? throw new InvalidOperationException($"The long run of seed {e.Seed} printed no result."));
        }).ToList();
        return (await Task.WhenAll(tasks)).ToList();
    }

    private LoadSample FreshInProcess(LongRunResult run, int load, Dictionary<string, int> progress, string command)
    {
        string data = Path.Combine(_root, $"{command}-{run.Seed.ToString(CultureInfo.InvariantCulture)}-{load.ToString(CultureInfo.InvariantCulture)}");
        string[] settings = progress.Select(p => p.Key + "=" + p.Value.ToString(CultureInfo.InvariantCulture)).ToArray();
        return JsonSerializer.Deserialize<LoadSample>(RunProgram(command, data, run.Seed, run.FrameTime, settings))
            ?? throw new InvalidOperationException($"The fresh engine for load {load} printed no sample.");
    }

    // Runs this assembly as a program (see Program) and returns what it printed.
    private static string RunProgram(string command, string data, int seed, float frameTime, string[] rest)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { ProgramPath, command, data, seed.ToString(CultureInfo.InvariantCulture), frameTime.ToString("R", CultureInfo.InvariantCulture) }.Concat(rest))
        {
            psi.ArgumentList.Add(arg);
        }
        using Process process = Process.Start(psi) ?? throw new InvalidOperationException($"The {command} process did not start.");
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(LongHangGuard))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{command} with seed {seed} did not end within {LongHangGuard.TotalMinutes} minutes.");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{command} with seed {seed} failed (exit {process.ExitCode}): {stderr.GetAwaiter().GetResult()}");
        }
        return stdout.GetAwaiter().GetResult();
    }
}
