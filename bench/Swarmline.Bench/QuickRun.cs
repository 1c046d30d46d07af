using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Swarmline.Engine;

namespace Swarmline.Bench;

/// <summary>
/// Stopwatch figures in under two minutes: the headless ones measured here, the window ones from
/// the render benchmark run as a child process. The last line on standard output is one JSON object.
/// </summary>
public static class QuickRun
{
    private const double StepRatioTarget = 11.0;
    private const double QuerySpeedupTarget = 50.0;
    private const double RealtimeTarget = 8.0;
    private const double RecordingOverheadTarget = 2.0;

    public static int Run(QuickOptions options)
    {
        var table = new List<(string Name, string Value, string Note)>();

        // What a player sees, measured first while the process is as cold as a game's.
        var player = PlayerFigures.Measure(options, table);
        // The big crowds' heap is garbage now; the first round's figures start from a clean one, as before.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // The synthetic 10,000-mover scene: the engine's own frame step and grid rebuild.
        using (EngineContext engine = SwarmScene.Build(10_000))
        {
            Frames(engine, 300);
            var sw = Stopwatch.StartNew();
            const int frames = 600;
            Frames(engine, frames);
            sw.Stop();
            table.Add(("synthetic frame step, 10,000 movers", $"{sw.Elapsed.TotalMilliseconds * 1000 / frames:F0} us", $"{engine.Physics.PairCount} pairs, {engine.Physics.GridCellCount} cells"));
            var rebuild = Stopwatch.StartNew();
            const int syncs = 200;
            for (int i = 0; i < syncs; i++)
            {
                engine.Physics.SyncTransforms();
            }
            rebuild.Stop();
            table.Add(($"grid rebuild, {engine.Physics.ColliderCount} colliders", $"{rebuild.Elapsed.TotalMilliseconds * 1000 / syncs:F0} us", ""));
        }

        // Stress fight: the same stretch of the enemy fight in several passes, best pass. A first
        // round, thrown away, lets the JIT finish the fight's code: measured cold, the first crowd
        // would pay for the compilation and flatter the ratio.
        FightFrameSeconds(1_000, options, null);
        double step1k = FightFrameSeconds(1_000, options, table);
        double step10k = FightFrameSeconds(10_000, options, table);
        double ratio = step10k / step1k;
        double realtime = StressFight.Dt / step10k;

        double speedup = QuerySpeedup(10_000, table);
        double recording = RecordingCost.OverheadPercent(10_000, options, table);

        long? allocPerFrame = null;
        if (options.SkipAlloc)
        {
            Console.Error.WriteLine("allocation figure skipped (--no-alloc): it is null");
        }
        else
        {
            StressAllocation.Result alloc10k = StressAllocation.Measure(10_000);
            allocPerFrame = alloc10k.PerFrame;
            string window = $"frames {StressAllocation.Warmup} to {StressAllocation.Warmup + StressAllocation.Frames} (saw, fight)";
            table.Add(($"allocated, stress level, 10,000 bees, first run, {window}", $"{alloc10k.FirstRun} B", "buffers growing"));
            table.Add(($"allocated, stress level, 10,000 bees, second run, {window}", $"{alloc10k.SecondRun} B", $"{allocPerFrame} B per frame, rounded up"));
        }

        RenderFigures? render = options.SkipRender ? null : RenderBenchChild.Run(options.RenderTimeout);
        if (options.SkipRender)
        {
            Console.Error.WriteLine("render benchmark skipped (--no-render): its figures are null");
        }

        Console.WriteLine();
        Console.WriteLine("| figure | value | target | |");
        Console.WriteLine("| --- | ---: | ---: | --- |");
        foreach ((string name, string value, string note) in table)
        {
            Console.WriteLine($"| {name} | {value} | | {note} |");
        }
        Row("step_10k_over_1k", ratio, "<= 11", ratio <= StepRatioTarget);
        Row("query_grid_speedup_10k", speedup, ">= 50", speedup >= QuerySpeedupTarget);
        Row("step_10k_realtime_factor", realtime, ">= 8", realtime >= RealtimeTarget);
        Row("record_overhead_percent_10k", recording, "< 2", recording < RecordingOverheadTarget);
        if (allocPerFrame is long headless)
        {
            Row("alloc_bytes_per_frame (headless)", headless, "0", headless == 0);
        }
        player.PrintRows(Console.Out);
        render?.PrintRows(Console.Out);
        if (render is not null)
        {
            Console.WriteLine($"| render figures | from {render.Source} | | |");
        }
        Console.WriteLine();

        long? windowAlloc = render?.AllocBytesPerFrame is double w ? (long)Math.Ceiling(w) : null;
        long? alloc = windowAlloc is long wa && allocPerFrame is long ha ? Math.Max(ha, wa) : allocPerFrame ?? windowAlloc;
        var json = new StringBuilder();
        using (var stream = new MemoryStream())
        {
            using (var writer = new Utf8JsonWriter(stream))
            {
                writer.WriteStartObject();
                Number(writer, "render_10k_over_empty", render?.Render10kOverEmpty);
                Number(writer, "render_2k_over_empty", render?.Render2kOverEmpty);
                Number(writer, "draw_calls_10k", render?.DrawCalls10k);
                Number(writer, "step_10k_over_1k", Math.Round(ratio, 3));
                Number(writer, "query_grid_speedup_10k", Math.Round(speedup, 1));
                Number(writer, "step_10k_realtime_factor", Math.Round(realtime, 2));
                Number(writer, "record_overhead_percent_10k", Math.Round(recording, 2));
                Number(writer, "alloc_bytes_per_frame", alloc);
                Number(writer, "startup_over_bare", render?.StartupOverBare);
                player.WriteJson(writer);
                RenderFigures.WriteNewKeys(writer, render);
                writer.WriteEndObject();
            }
            json.Append(Encoding.UTF8.GetString(stream.ToArray()));
        }
        Console.WriteLine(json.ToString());
        return 0;
    }

    private static void Row(string name, double value, string target, bool met) =>
        Console.WriteLine($"| {name} | {value.ToString("0.###", CultureInfo.InvariantCulture)} | {target} | {(met ? "met" : "MISSED")} |");

    private static void Number(Utf8JsonWriter writer, string name, double? value)
    {
        if (value is double v && double.IsFinite(v))
        {
            writer.WriteNumber(name, v);
        }
        else
        {
            writer.WriteNull(name);
        }
    }

    /// <summary>
    /// Seconds per frame of the stress fight with <paramref name="bees"/> bees over frames 30 to
    /// 30 + <see cref="QuickOptions.FramesPerRound"/> of the fight, in several passes from a fresh
    /// level each (so every pass times the same stretch); the best pass counts, the median is shown.
    /// </summary>
    private static double FightFrameSeconds(int bees, QuickOptions options, List<(string, string, string)>? table)
    {
        double[] passes = new double[options.Rounds];
        long fightStart = 0;
        for (int r = 0; r < passes.Length; r++)
        {
            using var fight = new StressFight(bees);
            fightStart = fight.FightStartFrame;
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < options.FramesPerRound; i++)
            {
                fight.Step();
            }
            passes[r] = Stopwatch.GetElapsedTime(start).TotalSeconds / options.FramesPerRound;
            if (!fight.InFight)
            {
                Console.Error.WriteLine($"warning: the fight with {bees} bees ended within the timed frames; --frames is too large");
            }
        }
        Array.Sort(passes);
        double best = passes[0];
        table?.Add(($"stress fight frame, {bees:N0} bees", $"{best * 1e6:F0} us", $"best of {passes.Length} passes over fight frames {StressFight.FightWarmup} to {StressFight.FightWarmup + options.FramesPerRound} (median {passes[passes.Length / 2] * 1e6:F0} us); the fight starts at frame {fightStart}"));
        return best;
    }

    /// <summary>
    /// Per-query time of the brute-force scan over the grid's, on the same queries: every fifth bee
    /// of the crowd asks for the nearest enemy and the nearest other bee. Best of several rounds each.
    /// </summary>
    private static double QuerySpeedup(int bees, List<(string, string, string)> table)
    {
        using var crowd = new Crowd(bees);
        const int stride = 5;
        crowd.QuerySome(grid: true, stride);
        crowd.QuerySome(grid: false, stride);
        double grid = Best(() => crowd.QuerySome(grid: true, stride), 7);
        double brute = Best(() => crowd.QuerySome(grid: false, stride), 2);
        int queries = 2 * ((bees + stride - 1) / stride);
        table.Add(($"nearest query, {bees:N0} bees + {crowd.Enemies}, grid", $"{grid * 1e9 / queries:F0} ns", $"{queries} queries, best of 7"));
        table.Add(($"nearest query, {bees:N0} bees + {crowd.Enemies}, brute force", $"{brute * 1e9 / queries:F0} ns", $"{queries} queries, best of 2"));
        return brute / grid;
    }

    private static double Best(Func<int> action, int rounds)
    {
        double best = double.PositiveInfinity;
        for (int i = 0; i < rounds; i++)
        {
            long start = Stopwatch.GetTimestamp();
            action();
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
        return best;
    }

    private static void Frames(EngineContext engine, int count)
    {
        for (int i = 0; i < count; i++)
        {
            engine.Step(1f / 60f);
        }
    }
}
