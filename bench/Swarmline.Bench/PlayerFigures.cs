using System.Globalization;
using System.Text.Json;

namespace Swarmline.Bench;

/// <summary>
/// The headless figures of what a player gets: the whole stress level rather than the middle of its
/// fight, its longest frame, the first run's garbage, a big crowd's steady garbage, and the nearest
/// search on a moving crowd against a plain scan. Each key is printed with its target and whether it
/// is met; a missed target is reported, not an error.
/// </summary>
public sealed class PlayerFigures
{
    private readonly List<(string Key, double? Value, string Target, bool? Met)> _keys = [];

    /// <summary>Measures everything but what <paramref name="options"/> leaves out; progress on standard error.</summary>
    public static PlayerFigures Measure(QuickOptions options, List<(string, string, string)> table)
    {
        var f = new PlayerFigures();
        // First in the process, so that the first run pays what a player's first run pays (the fight's code compiled on entry).
        LevelLap.Result lap = LevelLap.Run(10_000, withRestart: true);
        table.Add(("whole stress level, 10,000 bees, first run in the process",
            $"{lap.LapFrames} frames",
            Invariant($"from its second frame: realtime factor {lap.RealtimeFactor:F2}; frame median {lap.MedianMs:F2} ms, slowest {string.Join(", ", lap.Slowest.Select(s => Invariant($"{s.Ms:F1} ms (frame {s.Frame})")))}, restart frame {lap.RestartMs:F1} ms (frame {lap.LapFrames + 1}); gen2 collections {lap.Gen2InLap} in the run, {lap.Gen2InAll} with the restart; {lap.LapAllocated:N0} B allocated in the run, most in frame {lap.MostBytesFrame} ({lap.MostBytes:N0} B); the first frame {lap.FirstFrameMs:F0} ms and {lap.FirstFrameBytes:N0} B")));
        f.AtLeast("level_realtime_factor_10k", Math.Round(lap.RealtimeFactor, 2), 30);
        f.AtMost("max_frame_over_median_10k", Math.Round(lap.MaxMs / lap.MedianMs, 2), 2);
        f.AtMost("alloc_bytes_per_frame_first_lap", lap.AllocatedPerFrame, 0);
        Console.Error.WriteLine("whole level at 10,000 measured");

        if (options.SkipHundredThousand)
        {
            Console.Error.WriteLine("whole level at 100,000 skipped (--no-100k): its key is null");
            f.AtLeast("level_realtime_factor_100k", null, 3);
        }
        else
        {
            LevelLap.Result big = LevelLap.Run(100_000, withRestart: false);
            table.Add(("whole stress level, 100,000 bees", $"{big.LapFrames} frames", Invariant($"realtime factor {big.RealtimeFactor:F2}; frame median {big.MedianMs:F1} ms, longest {big.MaxMs:F0} ms")));
            f.AtLeast("level_realtime_factor_100k", Math.Round(big.RealtimeFactor, 2), 3);
            Console.Error.WriteLine("whole level at 100,000 measured");
        }

        if (options.SkipAlloc)
        {
            f.AtMost("alloc_bytes_per_frame_50k", null, 0);
        }
        else
        {
            long alloc50k = StressAllocation.SecondLoadPerFrame(50_000);
            table.Add(($"allocated, stress level, 50,000 bees, second load, frames {StressAllocation.Warmup} to {StressAllocation.Warmup + StressAllocation.Frames}", $"{alloc50k} B per frame", "rounded up"));
            f.AtMost("alloc_bytes_per_frame_50k", alloc50k, 0);
            Console.Error.WriteLine("allocation at 50,000 measured");
        }

        // Two passes, the better counts on each side.
        MovingSearch.Result a = MovingSearch.Measure(10_000, 10);
        MovingSearch.Result b = MovingSearch.Measure(10_000, 10);
        double gridQuery = Math.Min(a.GridQuery, b.GridQuery);
        double scanQuery = Math.Min(a.ScanQuery, b.ScanQuery);
        table.Add(("nearest query, 10,000 moving bees + 455, grid / plain array scan",
            Invariant($"{gridQuery * 1e9:F0} ns / {scanQuery * 1e9:F0} ns"),
            Invariant($"{a.Queries} queries a pass, better of 2 ({a.Ratio:F1}x, {b.Ratio:F1}x); found {a.GridFound} / {a.ScanFound}; per frame, grid rebuild {a.Rebuild * 1e6:F0} us, array refill {a.Refill * 1e6:F0} us")));
        f.AtLeast("grid_over_scan_10k", Math.Round(scanQuery / gridQuery, 1), 50);
        return f;
    }

    /// <summary>The table rows: key, value, target, met or missed.</summary>
    public void PrintRows(TextWriter output)
    {
        foreach ((string key, double? value, string target, bool? met) in _keys)
        {
            string shown = value is double v ? v.ToString("0.###", CultureInfo.InvariantCulture) : "not measured";
            output.WriteLine($"| {key} | {shown} | {target} | {(met is bool m ? (m ? "met" : "missed") : "")} |");
        }
    }

    public void WriteJson(Utf8JsonWriter writer)
    {
        foreach ((string key, double? value, _, _) in _keys)
        {
            if (value is double v && double.IsFinite(v))
            {
                writer.WriteNumber(key, v);
            }
            else
            {
                writer.WriteNull(key);
            }
        }
    }

    private void AtLeast(string key, double? value, double target) => _keys.Add((key, value, Invariant($">= {target}"), value is double v ? v >= target : null));

    private void AtMost(string key, double? value, double target) => _keys.Add((key, value, Invariant($"<= {target}"), value is double v ? v <= target : null));

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
