using Swarmline.BareWindow;
using Swarmline.Engine;
using Swarmline.Engine.Desktop;
using static Swarmline.RenderBench.Program;

namespace Swarmline.RenderBench;

/// <summary>
/// The game's frame against the bare program's on the same work: the stress fight at 10,000 bees
/// against the instances it drew, 10,000 distinct bees against the same cards, a scene with no bees
/// against a clear and swap. Whole window frames, medians, the best of the rounds on both sides;
/// the bare program runs right after the game's frames it is compared with.
/// </summary>
internal sealed class LimitRun
{
    public const int FightBees = 10_000;
    public const int DistinctBees = 10_000;

    /// <summary>Frames the bare program times per run, after its own warm-up.</summary>
    private const int BareFrames = 120;

    private const int Warmup = 20;

    public CardSet? FightCards { get; private set; }

    public int FightGameInstances { get; private set; }

    /// <summary>The game's stress fight frame at <see cref="FightBees"/>, median ms (the crowd table's).</summary>
    public double FightFrame { get; private set; } = double.NaN;

    public double EmptyFrame { get; private set; } = double.NaN;

    public double DistinctFrame { get; private set; } = double.NaN;

    public int DistinctGameInstances { get; private set; }

    public CardSet? DistinctCards { get; private set; }

    public (double Best, double[] Medians) BareClear { get; private set; } = (double.NaN, []);

    public (double Best, double[] Medians) BareDistinct { get; private set; } = (double.NaN, []);

    public (double Best, double[] Medians) BareFight { get; private set; } = (double.NaN, []);

    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    /// <summary>
    /// The scene with no bees and the distinct scene, each followed at once by the bare program's
    /// run on the same work, so that both sides see the machine's load of the same moment.
    /// </summary>
    public void MeasureGame(EngineContext engine, DesktopWindow window, BenchOptions options, TextWriter log)
    {
        Width = Raylib_cs.Raylib.GetScreenWidth();
        Height = Raylib_cs.Raylib.GetScreenHeight();
        int frames = Math.Max(60, options.Frames);
        EmptyFrame = Frames(engine, window, 0, frames, options.Rounds, out _);
        BareClear = BareRun.Measure(null, BareFrames, options.BareRuns, Width, Height, log);
        DistinctFrame = Frames(engine, window, DistinctBees, frames, options.Rounds, out int drawn);
        DistinctGameInstances = drawn;
        DistinctCards = LimitScenes.Capture(engine, drawn);
        BareDistinct = BareRun.Measure(DistinctCards, BareFrames, options.BareRuns, Width, Height, log);
    }

    /// <summary>Captures what the game drew in the stress fight's last frame and runs the bare program on it at once.</summary>
    public void MeasureFight(EngineContext engine, DesktopWindow window, double gameFrame, BenchOptions options, TextWriter log)
    {
        FightGameInstances = window.LastInstanceCount;
        FightFrame = gameFrame;
        FightCards = LimitScenes.Capture(engine, window.LastInstanceCount);
        BareFight = BareRun.Measure(FightCards, BareFrames, options.BareRuns, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), log);
    }

    /// <summary>Best round's median whole-frame milliseconds of the scene with <paramref name="bees"/> distinct bees (0: none).</summary>
    private static double Frames(EngineContext engine, DesktopWindow window, int bees, int frames, int rounds, out int instances)
    {
        LimitScenes.Load(engine, bees);
        for (int i = 0; i < Warmup; i++)
        {
            window.Frame(1f / 60f);
        }
        double[] times = new double[frames];
        double best = double.PositiveInfinity;
        for (int r = 0; r < rounds; r++)
        {
            for (int i = 0; i < frames; i++)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                window.Frame(1f / 60f);
                times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            best = Math.Min(best, Median(times));
        }
        instances = window.LastInstanceCount;
        return best;
    }
}
