using System.Diagnostics;
using System.Globalization;
using Swarmline.Engine;

namespace Swarmline.Bench;

/// <summary>
/// <c>--store</c>: how long the main thread spends on stored progress in the frames that write it.
/// A file-backed store in a fresh folder (on the disk of <c>--dir</c>, the temp folder by default)
/// takes the writes of a won level (coins, level count, level, in the win panel's order) and of a
/// purchase (upgrade, coins) from a component's update, and each such frame's whole step is timed;
/// an idle frame and single writes outside a frame are timed beside them.
/// </summary>
public static class StoreWriteBench
{
    private const float Dt = 1f / 60f;

    public static int Run(ReadOnlySpan<string> args, TextWriter output, TextWriter error)
    {
        int rounds = 200;
        string? parent = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
            {
                rounds = n;
                i++;
            }
            else if (args[i] == "--dir" && i + 1 < args.Length)
            {
                parent = args[++i];
            }
            else
            {
                error.WriteLine($"Unknown or incomplete option '{args[i]}' after --store. Options: --rounds N (frames of each kind, 200), --dir FOLDER (where the store's folder is made).");
                return 2;
            }
        }

        string folder = Path.Combine(parent ?? Path.GetTempPath(), $"swarmline-store-bench-{Environment.ProcessId}");
        try
        {
            using var engine = new EngineContext(1);
            engine.OpenStore(folder);
            ProgressWriter writer = new GameObject(engine, "progress").AddComponent<ProgressWriter>();
            engine.Step(Dt);

            double[] idle = new double[rounds];
            double[] wins = new double[rounds];
            double[] purchases = new double[rounds];
            double[] single = new double[rounds];
            for (int i = 0; i < rounds; i++)
            {
                idle[i] = TimeFrame(engine, writer, ProgressWriter.Action.None);
                wins[i] = TimeFrame(engine, writer, ProgressWriter.Action.Win);
                purchases[i] = TimeFrame(engine, writer, ProgressWriter.Action.Purchase);
                long start = Stopwatch.GetTimestamp();
                SaveController.SetFill(i);
                single[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            }

            output.WriteLine($"store writes on the main thread, {rounds} frames of each kind, store in {folder}");
            output.WriteLine();
            output.WriteLine("| frame | median | worst |");
            output.WriteLine("| --- | ---: | ---: |");
            Row(output, "idle frame, no writes", idle);
            Row(output, "win frame (coins, level count, level)", wins);
            Row(output, "purchase frame (upgrade, coins)", purchases);
            Row(output, "one write outside a frame", single);
            output.WriteLine();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"store_win_frame_median_us\":{Median(wins):F0},\"store_win_frame_worst_us\":{wins.Max():F0},\"store_purchase_frame_median_us\":{Median(purchases):F0},\"store_purchase_frame_worst_us\":{purchases.Max():F0}}}"));
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A leftover folder in the temp folder is harmless.
            }
        }
    }

    private static double TimeFrame(EngineContext engine, ProgressWriter writer, ProgressWriter.Action action)
    {
        writer.Next = action;
        long start = Stopwatch.GetTimestamp();
        engine.Step(Dt);
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }

    private static void Row(TextWriter output, string name, double[] us) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {Median(us):F0} us | {us.Max():F0} us |"));

    private static double Median(double[] values)
    {
        double[] sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>Does one action's progress writes in its next update, through the game's own operations.</summary>
    private sealed class ProgressWriter : Component
    {
        public enum Action
        {
            None,
            Win,
            Purchase,
        }

        public Action Next { get; set; }

        protected override void Update()
        {
            switch (Next)
            {
                case Action.Win:
                    // The win panel: its reward, then one step along the level cycle.
                    SaveController.SetCoins(120);
                    SaveController.IncreaseLevelCount();
                    if (SaveController.GetLevel() == 10)
                    {
                        SaveController.IncreaseLevelPassingCount();
                        SaveController.SetLevel(3);
                    }
                    else
                    {
                        SaveController.NextLevel();
                    }
                    break;
                case Action.Purchase:
                    SaveController.LvlUpAddBees();
                    SaveController.SetCoins(-100);
                    break;
                default:
                    break;
            }
            Next = Action.None;
        }
    }
}
