using System.Diagnostics;
using System.Text.Json.Serialization;
using Swarmline.Engine;

namespace Swarmline;

/// <summary>The one-line JSON summary printed on standard output when the game exits.</summary>
public sealed record RunSummary
{
    [JsonPropertyName("exit")]
    public required string Exit { get; init; }

    [JsonPropertyName("frames")]
    public long Frames { get; init; }

    [JsonPropertyName("time")]
    public double GameTime { get; init; }

    [JsonPropertyName("scene")]
    public string? Scene { get; init; }

    [JsonPropertyName("seed")]
    public int Seed { get; init; }

    [JsonPropertyName("errors")]
    public int Errors { get; init; }

    [JsonPropertyName("warnings")]
    public int Warnings { get; init; }

    /// <summary>The ads layer's ordinary diagnostic lines, which it writes at error level; kept out of <see cref="Errors"/>.</summary>
    [JsonPropertyName("diagnostics")]
    public int Diagnostics { get; init; }

    [JsonPropertyName("wall_seconds")]
    public double WallSeconds { get; init; }

    [JsonPropertyName("level")]
    public int Level { get; init; }

    [JsonPropertyName("levelCount")]
    public int LevelCount { get; init; }

    [JsonPropertyName("coins")]
    public int Coins { get; init; }

    [JsonPropertyName("wins")]
    public int Wins { get; init; }

    [JsonPropertyName("losses")]
    public int Losses { get; init; }

    [JsonPropertyName("data_dir")]
    public string? DataDirectory { get; init; }

    [JsonPropertyName("version")]
    public string Version { get; init; } = AppVersion.Number;

    [JsonPropertyName("commit")]
    public string? Commit { get; init; } = AppVersion.Commit;

    /// <summary>What every run reports: how it ended, the engine's clock, scene, log counts and the coins stored.</summary>
    public static RunSummary Of(EngineContext engine, GameOptions options, string exit, Stopwatch wall) => new()
    {
        Exit = exit,
        Frames = engine.Time.FrameCount,
        GameTime = Math.Round(engine.Time.Time, 6),
        Scene = engine.Scenes.ActiveScene.Name,
        Seed = options.Seed,
        Errors = engine.Log.ErrorCount,
        Warnings = engine.Log.WarningCount,
        Diagnostics = engine.Log.DiagnosticCount,
        WallSeconds = Math.Round(wall.Elapsed.TotalSeconds, 3),
        Coins = engine.Store.GetInt(SaveController.CoinsKey, 0),
    };
}
