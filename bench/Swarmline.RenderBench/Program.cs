using System.Globalization;
using Swarmline.Engine;
using Swarmline.Engine.Desktop;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Rendering;
using Swarmline.Game.Content;

namespace Swarmline.RenderBench;

/// <summary>
/// Frame time of the stress level in a real window during its enemy fight, with 0, 2,000 and 10,000
/// bees, side by side in one run: one window and one engine, each crowd loaded in turn, stepped to
/// the fight, warmed up, then timed frame by frame with no frame cap and no vsync; several rounds,
/// the best round's median kept. Both the whole frame and the presenter's share of it (everything
/// but the engine step) are timed; the ratios use the presenter's share. Also the managed bytes a
/// window frame allocates in steady play, and the start-up time of the game over a bare window.
/// The last line of standard output is one JSON object of the headline figures.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = BenchOptions.Parse(args, Console.Error);
        if (options is null)
        {
            return 2;
        }

        var wall = System.Diagnostics.Stopwatch.StartNew();
        var rows = new List<CrowdResult>();
        AllocResult alloc;
        var limits = new LimitRun();
        using (var engine = new EngineContext(1))
        {
            engine.Log.AddSink(new ConsoleLogSink(LogLevel.Warning));
            var windowOptions = new DesktopWindowOptions { VSync = false, TargetFps = 0, Audio = false, ScreenShake = false, FirstFrameMarker = null };
            using var window = new DesktopWindow(engine, windowOptions);
            Console.WriteLine($"Stress level in a {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()} window, fight from {options.FightAt:F1} s of game time, best of {options.Rounds} rounds of {options.Frames} frames");
            foreach (int n in options.Counts)
            {
                rows.Add(MeasureCrowd(engine, window, n, options));
                Console.Error.WriteLine(Invariant($"{n} bees measured, {wall.Elapsed.TotalSeconds:F1} s"));
                if (n == LimitRun.FightBees)
                {
                    limits.MeasureFight(engine, window, rows[^1].WholeMedian, options, Console.Error);
                }
            }
            limits.MeasureGame(engine, window, options, Console.Error);
            Console.Error.WriteLine(Invariant($"empty and distinct scenes and the bare program measured, {wall.Elapsed.TotalSeconds:F1} s"));
            alloc = MeasureAllocation(engine, window, options);
            Console.Error.WriteLine(Invariant($"allocation measured, {wall.Elapsed.TotalSeconds:F1} s"));
        }

        StartupResult? startup = options.StartupRuns > 0 ? StartupTimer.Measure(options.StartupRuns, cold: !options.Quick, Console.Error) : null;
        Console.Error.WriteLine(Invariant($"start-up measured, {wall.Elapsed.TotalSeconds:F1} s"));
        double fps = options.FpsBees > 0 ? WindowFps.Measure(options.FpsBees, options.FpsShortFrames, options.FpsShortFrames + options.FpsFrames, Console.Error) : double.NaN;
        Console.Error.WriteLine(Invariant($"window frame rate measured, {wall.Elapsed.TotalSeconds:F1} s"));
        return Report.Print(rows, alloc, startup, limits, fps, options);
    }

    /// <summary>Loads the level with <paramref name="bees"/> and returns the game time it started at.</summary>
    private static double Load(EngineContext engine, int bees)
    {
        // Registering again replaces the definition, so the level's own restart loads this crowd.
        engine.Scenes.Register(StressScene.Definition(bees, new LevelSettings()));
        engine.Scenes.LoadScene(StressScene.SceneName);
        return engine.Time.Time;
    }

    private static CrowdResult MeasureCrowd(EngineContext engine, DesktopWindow window, int bees, BenchOptions options)
    {
        double start = Load(engine, bees);
        var approach = System.Diagnostics.Stopwatch.StartNew();
        // The run to the fight is stepped without drawing; only the fight itself is timed.
        while (engine.Time.Time - start < options.FightAt - options.Warmup / 60.0)
        {
            engine.Step(options.ApproachStep);
        }
        Console.Error.WriteLine(Invariant($"{bees} bees: at the fight after {approach.Elapsed.TotalSeconds:F1} s"));
        for (int i = 0; i < options.Warmup; i++)
        {
            window.Frame(1f / 60f);
        }
        double[] whole = new double[options.Frames];
        double[] present = new double[options.Frames];
        CrowdResult best = default;
        for (int round = 0; round < options.Rounds; round++)
        {
            long instances = 0;
            long calls = 0;
            // The engine steps on a thread of its own: its bytes are counted there.
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread() + window.StepAllocatedBytes;
            for (int i = 0; i < options.Frames; i++)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                window.Frame(1f / 60f);
                whole[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                present[i] = window.LastPresentMilliseconds;
                instances += window.LastInstanceCount;
                calls = Math.Max(calls, window.LastDrawCalls);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() + window.StepAllocatedBytes - allocatedBefore;
            var r = new CrowdResult(bees, CountBees(engine), Median(whole), Median(present), Percentile(present, 0.95), instances / (double)options.Frames, (int)calls, allocated / (double)options.Frames, engine.Time.Time - start);
            if (round == 0 || r.PresentMedian < best.PresentMedian)
            {
                best = r;
            }
        }
        return best;
    }

    // Steady play from three seconds after the start (past the gate, whose new bees are new objects)
    // through the saw and into the fight, as the headless figure is taken, in the level's second run:
    // the first one grows the engine's and the presenter's buffers to the crowd.
    private const int SkippedFrames = 180;

    private static AllocResult MeasureAllocation(EngineContext engine, DesktopWindow window, BenchOptions options)
    {
        Load(engine, options.AllocBees);
        for (int i = 0; i < SkippedFrames + options.AllocFrames; i++)
        {
            window.Frame(1f / 60f);
        }
        double start = Load(engine, options.AllocBees);
        int loads = 0;
        void OnLoaded(Engine.Scenes.Scene _) => loads++;
        for (int i = 0; i < SkippedFrames; i++)
        {
            window.Frame(1f / 60f);
        }
        engine.Scenes.SceneLoaded += OnLoaded;
        long before = GC.GetAllocatedBytesForCurrentThread() + window.StepAllocatedBytes;
        long presenterBefore = window.PresenterAllocatedBytes;
        for (int i = 0; i < options.AllocFrames; i++)
        {
            window.Frame(1f / 60f);
        }
        long all = GC.GetAllocatedBytesForCurrentThread() + window.StepAllocatedBytes - before;
        long presenter = window.PresenterAllocatedBytes - presenterBefore;
        engine.Scenes.SceneLoaded -= OnLoaded;
        return new AllocResult(options.AllocBees, options.AllocFrames, all / (double)options.AllocFrames, presenter / (double)options.AllocFrames, engine.Time.Time - start, loads);
    }

    private static int CountBees(EngineContext engine)
    {
        IReadOnlyList<MeshRenderer> renderers = engine.Rendering.Renderers;
        int n = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].Mesh == GameMeshes.Bee)
            {
                n++;
            }
        }
        return n;
    }

    internal static double Median(double[] samples) => Percentile(samples, 0.5);

    private static double Percentile(double[] samples, double p)
    {
        double[] sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
    }

    internal static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
