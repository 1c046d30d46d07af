using System.Diagnostics;
using System.Globalization;
using Swarmline.Engine;
using Swarmline.Engine.Desktop;
using Swarmline.Engine.Desktop.Showcase;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Scenes;

namespace Swarmline.RenderBench;

/// <summary>
/// Frame time of the showcase scene in a real window with 0, 100, 1,000, 5,000 and 10,000 bees on
/// screen, measured side by side in one run: one window, one engine, each crowd loaded in turn,
/// warmed up, then timed frame by frame (input, engine step, drawing and the buffer swap, no frame
/// cap, no vsync). Every crowd is measured in several rounds and the best round's median kept, so a
/// busy moment of a shared machine does not decide. Exit code 1 when a target ratio is missed.
/// </summary>
public static class Program
{
    private const double TargetAt1000 = 2.0;
    private const double TargetAt10000 = 10.0;

    public static int Main(string[] args)
    {
        int[] counts = { 0, 100, 1000, 5000, 10000 };
        int frames = 240;
        int warmup = 60;
        int rounds = 3;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--frames":
                    frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--rounds":
                    rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--counts":
                    counts = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                    break;
                default:
                    Console.Error.WriteLine($"Unknown option '{args[i]}'. Options: --frames N, --rounds N, --counts 0,100,...");
                    return 2;
            }
        }

        using var engine = new EngineContext(1);
        engine.Log.AddSink(new ConsoleLogSink(LogLevel.Warning));
        foreach (int n in counts)
        {
            SceneDefinition showcase = ShowcaseScene.Definition(n, lively: false);
            engine.Scenes.Register(new SceneDefinition(SceneName(n), -1, showcase.Build));
        }
        var options = new DesktopWindowOptions { VSync = false, TargetFps = 0, Audio = false, ScreenShake = false };
        using var window = new DesktopWindow(engine, options);

        var best = new Dictionary<int, Result>();
        var samples = new double[frames];
        for (int round = 0; round < rounds; round++)
        {
            foreach (int n in counts)
            {
                engine.Scenes.LoadScene(SceneName(n));
                for (int i = 0; i < warmup; i++)
                {
                    window.Frame(1f / 60f);
                }
                var clock = new Stopwatch();
                for (int i = 0; i < frames; i++)
                {
                    clock.Restart();
                    window.Frame(1f / 60f);
                    samples[i] = clock.Elapsed.TotalMilliseconds;
                }
                Array.Sort(samples);
                var r = new Result(samples[frames / 2], samples.Average(), samples[(int)(frames * 0.95)], window.LastInstanceCount, window.LastDrawCalls);
                if (!best.TryGetValue(n, out Result old) || r.Median < old.Median)
                {
                    best[n] = r;
                }
            }
        }

        double baseline = best.TryGetValue(0, out Result zero) ? zero.Median : double.NaN;
        Console.WriteLine($"Render frame time, {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()} window, best of {rounds} rounds of {frames} frames");
        Console.WriteLine();
        Console.WriteLine("| bees | median ms | mean ms | p95 ms | x no bees | instances | draw calls |");
        Console.WriteLine("| ---: | ---: | ---: | ---: | ---: | ---: | ---: |");
        foreach (int n in counts)
        {
            Result r = best[n];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {n:N0} | {r.Median:F2} | {r.Mean:F2} | {r.P95:F2} | {r.Median / baseline:F2} | {r.Instances:N0} | {r.DrawCalls} |"));
        }
        bool ok = true;
        ok &= Check(best, 1000, baseline, TargetAt1000);
        ok &= Check(best, 10000, baseline, TargetAt10000);
        return ok ? 0 : 1;
    }

    private static string SceneName(int bees) => "Bench" + bees.ToString(CultureInfo.InvariantCulture);

    private static bool Check(Dictionary<int, Result> best, int bees, double baseline, double target)
    {
        if (!best.TryGetValue(bees, out Result r) || double.IsNaN(baseline))
        {
            return true;
        }
        double ratio = r.Median / baseline;
        bool met = ratio <= target;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{bees:N0} bees: {ratio:F2}x the frame time with no bees (target at most {target:F0}x): {(met ? "met" : "MISSED")}"));
        return met;
    }

    private readonly record struct Result(double Median, double Mean, double P95, int Instances, int DrawCalls);
}
