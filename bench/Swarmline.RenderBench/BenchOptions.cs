using System.Globalization;

namespace Swarmline.RenderBench;

/// <summary>The command line: what to measure and for how long; --quick trades precision for a run of under a minute.</summary>
internal sealed record BenchOptions
{
    public int[] Counts { get; init; } = [0, 2000, 10000];

    public int Frames { get; init; } = 120;

    public int Rounds { get; init; } = 3;

    public int Warmup { get; init; } = 30;

    /// <summary>Game time at which timing starts; the stress level's fight begins about 6.4 s in.</summary>
    public double FightAt { get; init; } = 7.5;

    /// <summary>The step of the undrawn run to the fight.</summary>
    public float ApproachStep { get; init; } = 1f / 60f;

    public int AllocBees { get; init; } = 2000;

    public int AllocFrames { get; init; } = 600;

    public int StartupRuns { get; init; } = 10;

    public bool Quick { get; init; }

    /// <summary>Bees of the game run in a window for its frame rate; 0 skips it.</summary>
    public int FpsBees { get; init; } = 50_000;

    /// <summary>Frames of the shorter of the two window runs.</summary>
    public int FpsShortFrames { get; init; } = 180;

    /// <summary>Frames the longer run adds, over which the frame rate is taken.</summary>
    public int FpsFrames { get; init; } = 600;

    /// <summary>Runs of the bare program per figure, best median kept.</summary>
    public int BareRuns { get; init; } = 3;

    private const string Usage = "Options: --quick, --frames N, --rounds N, --counts 0,2000,10000, --startup-runs N (0 skips), --alloc-bees N, --alloc-frames N, --fps-bees N (0 skips), --fps-frames N, --bare-runs N";

    public static BenchOptions? Parse(string[] args, TextWriter error)
    {
        var o = new BenchOptions();
        if (args.Contains("--quick"))
        {
            // Timing starts as the fight gets going, and fewer frames are timed.
            o = o with { Quick = true, Frames = 20, Rounds = 2, Warmup = 6, FightAt = 6.8, AllocBees = 2000, StartupRuns = 5, FpsFrames = 300, BareRuns = 2 };
        }
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--quick")
            {
                continue;
            }
            if (i + 1 >= args.Length)
            {
                error.WriteLine($"'{a}' needs a value or is unknown. {Usage}");
                return null;
            }
            string v = args[++i];
            try
            {
                o = a switch
                {
                    "--frames" => o with { Frames = Positive(v, a) },
                    "--rounds" => o with { Rounds = Positive(v, a) },
                    "--startup-runs" => o with { StartupRuns = int.Parse(v, NumberStyles.None, CultureInfo.InvariantCulture) },
                    "--alloc-bees" => o with { AllocBees = int.Parse(v, NumberStyles.None, CultureInfo.InvariantCulture) },
                    "--alloc-frames" => o with { AllocFrames = Positive(v, a) },
                    "--fps-bees" => o with { FpsBees = int.Parse(v, NumberStyles.None, CultureInfo.InvariantCulture) },
                    "--fps-frames" => o with { FpsFrames = Positive(v, a) },
                    "--bare-runs" => o with { BareRuns = Positive(v, a) },
                    "--counts" => o with { Counts = v.Split(',').Select(s => int.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture)).ToArray() },
                    _ => throw new FormatException($"unknown option '{a}'"),
                };
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                error.WriteLine($"Bad option {a} {v}: {e.Message}. {Usage}");
                return null;
            }
        }
        return o;
    }

    private static int Positive(string v, string option)
    {
        int n = int.Parse(v, NumberStyles.None, CultureInfo.InvariantCulture);
        return n > 0 ? n : throw new FormatException($"{option} must be at least 1");
    }
}
