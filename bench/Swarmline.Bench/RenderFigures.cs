using System.Globalization;
using System.Text.Json;

namespace Swarmline.Bench;

/// <summary>What the render benchmark's last line said; a key it did not give as a number is null.</summary>
public sealed record RenderFigures(
    double? Render10kOverEmpty,
    double? Render2kOverEmpty,
    double? DrawCalls10k,
    double? AllocBytesPerFrame,
    double? StartupOverBare,
    string Source)
{
    /// <summary>The window's keys against the floor, their targets, and whether a higher value is better.</summary>
    public static readonly (string Key, double Target, bool AtLeast)[] PlayerKeys =
    [
        ("startup_level_over_bare", 2.5, false),
        ("sdk_start_delay_ms", double.NaN, false),
        ("render_10k_distinct_over_limit", 1.3, false),
        ("render_10k_over_limit", 1.5, false),
        ("empty_over_clear_swap", 2, false),
        ("window_fps_50k", 59, true),
    ];

    /// <summary>Values of <see cref="PlayerKeys"/>, null where the child gave none.</summary>
    public IReadOnlyDictionary<string, double?> Player { get; init; } = new Dictionary<string, double?>();

    public void PrintRows(TextWriter output)
    {
        foreach ((string key, double target, bool atLeast) in PlayerKeys)
        {
            double? value = Player.GetValueOrDefault(key);
            string shown = value is double v ? v.ToString("0.###", CultureInfo.InvariantCulture) : "not measured";
            string goal = double.IsNaN(target) ? "" : (atLeast ? ">= " : "<= ") + target.ToString(CultureInfo.InvariantCulture);
            string met = double.IsNaN(target) || value is not double x ? "" : (atLeast ? x >= target : x <= target) ? "met" : "missed";
            output.WriteLine($"| {key} | {shown} | {goal} | {met} |");
        }
    }

    /// <summary>Writes <see cref="PlayerKeys"/>, null without a render run.</summary>
    public static void WriteNewKeys(Utf8JsonWriter writer, RenderFigures? render)
    {
        foreach ((string key, _, _) in PlayerKeys)
        {
            if (render?.Player.GetValueOrDefault(key) is double v && double.IsFinite(v))
            {
                writer.WriteNumber(key, v);
            }
            else
            {
                writer.WriteNull(key);
            }
        }
    }
}
