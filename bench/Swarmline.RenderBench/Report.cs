/*
 * Prints the measured figures, judges them against limits and returns the exit code. Print writes
 * the table first, then the allocation and start-up lines, then five Check results that decide
 * between 0 and 1, then five Target results that are only reported. NaN stands for a figure that
 * was not taken: Check and Target print it as not measured, and Round makes it null in the JSON.
 * The JSON dictionary is filled in two stages and written after all other output, because its
 * readers take the last line.
 */
using System.Text.Json;
using static Swarmline.RenderBench.Program;

namespace Swarmline.RenderBench;

/// <summary>The readable table, the targets, and the closing JSON line that other tools read.</summary>
internal static class Report
{
    /// <summary>
    /// Upper limits for Check, which also passes a value equal to its limit: 12 ms over an empty 2
    /// ms is 6.0 and passes.
    /// </summary>
    public const double MaxRatio10k = 6.0;
    public const double MaxRatio2k = 2.0;
    public const int MaxDrawCalls = 60;
    public const double MaxStartupRatio = 2.0;

    public static int Print(List<CrowdResult> rows, AllocResult alloc, StartupResult? startup, LimitRun limits, double fps, BenchOptions options)
    {
        // The ratios divide by the row with 0 bees, so the crowd counts need to include 0.
        double baseline = rows.FirstOrDefault(r => r.Bees == 0).PresentMedian;
        double wholeBaseline = rows.FirstOrDefault(r => r.Bees == 0).WholeMedian;
        Console.WriteLine();
        Console.WriteLine("| bees | alive | frame median ms | x no bees | presenter median ms | presenter p95 ms | x no bees | instances | draw calls | B/frame | game time s |");
        Console.WriteLine("| ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: |");
        foreach (CrowdResult r in rows)
        {
            Console.WriteLine(Invariant($"| {r.Bees:N0} | {r.BeesAlive:N0} | {r.WholeMedian:F2} | {r.WholeMedian / wholeBaseline:F2} | {r.PresentMedian:F2} | {r.PresentP95:F2} | {r.PresentMedian / baseline:F2} | {r.Instances:N0} | {r.DrawCalls} | {r.AllocatedPerFrame:F0} | {r.GameTime:F1} |"));
        }
        Console.WriteLine("(frame = the whole window frame, which the ratios below use; presenter = the frame without the engine step: input, particles, drawing, buffer swap)");
        Console.WriteLine();
        Console.WriteLine(Invariant($"allocation: {alloc.Bees:N0} bees, {alloc.Frames} window frames of play and fight up to {alloc.EndGameTime:F1} s: {alloc.PerFrame:F1} B/frame in all, {alloc.PresenterPerFrame:F1} B/frame in the presenter, {alloc.SceneLoads} scene loads meanwhile"));
        if (startup is { } s)
        {
            Console.WriteLine(Invariant($"start-up to the first frame, median of {s.Runs}: bare window {s.BareMedian:F0} ms (best {s.BareMin:F0}), game {s.GameMedian:F0} ms (best {s.GameMin:F0}; the ratio uses these)"));
            // The cold median is NaN unless starts without the profile were timed, and then this
            // line is left out.
            if (double.IsFinite(s.ColdGameMedian))
            {
                Console.WriteLine(Invariant($"game without its JIT profile (first start on a machine): {s.ColdGameMedian:F0} ms, {s.ColdGameMedian / s.BareMedian:F2}x the bare window"));
            }
        }

        // The whole window frame, engine step included, as a player waits for it.
        double r10 = Ratio(rows, 10000, wholeBaseline);
        double r2 = Ratio(rows, 2000, wholeBaseline);
        // DefaultIfEmpty comes after the cast to double, so a run without 10,000 bees yields NaN
        // and not a passing 0.
        double calls = rows.Where(r => r.Bees == 10000).Select(r => (double)r.DrawCalls).DefaultIfEmpty(double.NaN).First();
        double allocated = alloc.PerFrame;
        // Medians are divided here, not best times: 900 ms over 600 ms gives 1.5.
        double up = startup is { } t ? t.GameMedian / t.BareMedian : double.NaN;
        // The &= operator does not short-circuit, so the later checks still run and print after a
        // miss.
        bool ok = true;
        ok &= Check("render_10k_over_empty", r10, MaxRatio10k);
        ok &= Check("render_2k_over_empty", r2, MaxRatio2k);
        ok &= Check("draw_calls_10k", calls, MaxDrawCalls);
        // With a limit of 0, even 60 bytes over 600 frames, 0.1 a frame, is a miss.
        ok &= Check("alloc_bytes_per_frame", allocated, 0);
        ok &= Check("startup_over_bare", up, MaxStartupRatio);
        // Values are nullable because JSON has no NaN or infinity; a missing figure keeps its key
        // with null.
        var json = new Dictionary<string, double?>
        {
            ["render_10k_over_empty"] = Round(r10),
            ["render_2k_over_empty"] = Round(r2),
            ["draw_calls_10k"] = Round(calls),
            ["alloc_bytes_per_frame"] = Round(allocated),
            ["startup_over_bare"] = Round(up),
        };
        // Against the floor: reported, met or missed, without failing the run.
        Console.WriteLine();
        Console.WriteLine(Invariant($"against the bare program (medians of {limits.Width}x{limits.Height} frames; its runs' medians in brackets):"));
        Console.WriteLine(Invariant($"  no bees: game {limits.EmptyFrame:F2} ms, clear and swap {limits.BareClear.Best:F2} ms [{Join(limits.BareClear.Medians)}]"));
        Console.WriteLine(Invariant($"  {LimitRun.DistinctBees:N0} distinct bees: game {limits.DistinctFrame:F2} ms ({limits.DistinctGameInstances:N0} instances), cards {limits.BareDistinct.Best:F2} ms [{Join(limits.BareDistinct.Medians)}] ({limits.DistinctCards?.Instances.Length:N0} cards)"));
        Console.WriteLine(Invariant($"  stress fight, {LimitRun.FightBees:N0} bees: game {limits.FightFrame:F2} ms ({limits.FightGameInstances:N0} instances), cards {limits.BareFight.Best:F2} ms [{Join(limits.BareFight.Medians)}] ({limits.FightCards?.Instances.Length:N0} cards)"));
        // Both stay NaN without start-up runs, which leads to "not measured" below and null in the
        // JSON.
        double levelUp = double.NaN;
        double sdkDelay = double.NaN;
        if (startup is { } st)
        {
            sdkDelay = st.SdkStartDelayMs;
            // The boot waits out the configured delay, so it is taken off before dividing: (2,900
            // - 500) / 800 = 3.0. An unreadable delay is NaN and makes this NaN too.
            levelUp = (st.LevelMedian - sdkDelay) / st.BareMedian;
            Console.WriteLine(Invariant($"start-up to the first frame of {StartupTimer.FirstLevel}, median of {st.Runs}: {st.LevelMedian:F0} ms (from {st.LevelMin:F0} to {st.LevelMax:F0}), of which the SDK's configured start delay {sdkDelay:F0} ms; bare window {st.BareMedian:F0} ms (from {st.BareMin:F0} to {st.BareMax:F0})"));
        }
        // Each game frame is divided by the best run of the matching bare scene, so 1.0 would mean
        // the game adds nothing to it.
        double distinct = limits.DistinctFrame / limits.BareDistinct.Best;
        double fight = limits.FightFrame / limits.BareFight.Best;
        double empty = limits.EmptyFrame / limits.BareClear.Best;
        Target("startup_level_over_bare", levelUp, 2.5, atMost: true);
        Target("render_10k_distinct_over_limit", distinct, 1.3, atMost: true);
        Target("render_10k_over_limit", fight, 1.5, atMost: true);
        Target("empty_over_clear_swap", empty, 2, atMost: true);
        // The one figure where more is better. The window is capped at 60, so 59 leaves one frame
        // a second of slack.
        Target("window_fps_50k", fps, 59, atMost: false);
        json["startup_level_over_bare"] = Round(levelUp);
        json["sdk_start_delay_ms"] = Round(sdkDelay);
        json["render_10k_distinct_over_limit"] = Round(distinct);
        json["render_10k_over_limit"] = Round(fight);
        json["empty_over_clear_swap"] = Round(empty);
        json["window_fps_50k"] = Round(fps);
        Console.WriteLine(JsonSerializer.Serialize(json));
        _ = options;
        // Only the Check results count here; a missed Target leaves the exit code at 0.
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Divides the whole-frame median of the first row with this crowd by the baseline; NaN when
    /// that crowd was not run.
    /// </summary>
    private static double Ratio(List<CrowdResult> rows, int bees, double baseline)
    {
        foreach (CrowdResult r in rows)
        {
            if (r.Bees == bees)
            {
                return r.WholeMedian / baseline;
            }
        }
        return double.NaN;
    }

    private static string Join(double[] values) => string.Join(", ", values.Select(v => Invariant($"{v:F2}")));

    private static void Target(string name, double value, double target, bool atMost)
    {
        // Tested first because comparisons with NaN are false, which would otherwise read as
        // missed.
        if (double.IsNaN(value))
        {
            Console.WriteLine($"{name}: not measured");
            return;
        }
        bool met = atMost ? value <= target : value >= target;
        Console.WriteLine(Invariant($"{name} = {value:F2} (target {(atMost ? "at most" : "at least")} {target:G}): {(met ? "met" : "missed")}"));
    }

    /// <summary>
    /// The serializer throws on NaN and infinity by default, so both become null; 1.23456 becomes
    /// 1.235.
    /// </summary>
    private static double? Round(double v) => double.IsFinite(v) ? Math.Round(v, 3) : null;

    /// <summary>
    /// Returns true for NaN, so a run that skips a measurement does not fail because of it.
    /// </summary>
    private static bool Check(string name, double value, double target)
    {
        if (double.IsNaN(value))
        {
            Console.WriteLine($"{name}: not measured");
            return true;
        }
        bool met = value <= target;
        Console.WriteLine(Invariant($"{name} = {value:F2} (target at most {target:G}): {(met ? "met" : "MISSED")}"));
        return met;
    }
}
