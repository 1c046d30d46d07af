using System.Diagnostics;
using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.UI;

namespace Swarmline.Bench;

/// <summary>
/// What recording a session costs a frame of the 10,000-bee stress fight. The recorder's own time a
/// frame is taken on an empty engine, where nothing hides it (the same frames with and without it,
/// each taking the calls a window makes: screen size, safe area, key axis, pointer), and set against
/// the fight's frame: that is the figure. The fight itself with and without the recorder, in
/// alternating passes, is shown beside as a check; its difference is within the machine's noise.
/// </summary>
public static class RecordingCost
{
    public static double OverheadPercent(int bees, QuickOptions options, List<(string, string, string)> table)
    {
        string folder = Directory.CreateTempSubdirectory("swarmline-bench-replay-").FullName;
        try
        {
            double plain = double.PositiveInfinity;
            double recorded = double.PositiveInfinity;
            long bytes = 0;
            int rounds = Math.Max(options.Rounds, 4);
            for (int r = 0; r < rounds; r++)
            {
                // Turn about, so that neither kind always runs on the heap the other left.
                for (int k = 0; k < 2; k++)
                {
                    if ((r + k) % 2 == 0)
                    {
                        plain = Math.Min(plain, FightPass(bees, options.FramesPerRound, null, out _));
                    }
                    else
                    {
                        recorded = Math.Min(recorded, FightPass(bees, options.FramesPerRound, Path.Combine(folder, $"fight-{r}.swreplay"), out bytes));
                    }
                }
            }
            GC.Collect();
            double own = RecorderNanoseconds(Path.Combine(folder, "empty.swreplay"), out long allocated);
            double percent = own / (plain * 1e9) * 100;
            table.Add(($"stress fight frame, {bees:N0} bees, recorded", $"{recorded * 1e6:F0} us", $"{plain * 1e6:F0} us unrecorded, best of {rounds} passes each ({(recorded - plain) / plain * 100:+0.00;-0.00}%, noise); {bytes / (double)options.FramesPerRound:F1} B per frame on disk"));
            table.Add(("replay recorder alone, per frame", $"{own:F0} ns", $"{percent:F3}% of the {bees:N0}-bee frame; four host calls, the frame record, a block every 10 frames; {allocated} B more allocated in 200,000 frames"));
            return percent;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double FightPass(int bees, int frames, string? replay, out long bytes)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var fight = new StressFight(bees);
        EngineContext engine = fight.Engine;
        if (replay is not null)
        {
            engine.Replay.StartRecording();
            engine.Replay.OpenRecording(replay, "bench"u8);
        }
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            HostCalls(engine, i);
            fight.Step();
        }
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds / frames;
        bytes = engine.Replay.RecordedBytes;
        return seconds;
    }

    private static double RecorderNanoseconds(string replay, out long allocated)
    {
        const int frames = 200_000;
        double plain = EmptyFrames(frames, null, out long plainAllocated);
        double recorded = EmptyFrames(frames, replay, out long recordedAllocated);
        // The engine's own rare allocations are the same in both.
        allocated = recordedAllocated - plainAllocated;
        return Math.Max(0, recorded - plain) * 1e9;
    }

    private static double EmptyFrames(int frames, string? replay, out long allocated)
    {
        using var engine = new EngineContext(1);
        if (replay is not null)
        {
            engine.Replay.StartRecording();
            engine.Replay.OpenRecording(replay, "bench"u8);
        }
        for (int i = 0; i < 1000; i++)
        {
            HostCalls(engine, i);
            engine.Step(StressFight.Dt);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            HostCalls(engine, i);
            engine.Step(StressFight.Dt);
        }
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds / frames;
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return seconds;
    }

    // What a window reports each frame: mostly the same, the pointer dragging now and then.
    private static void HostCalls(EngineContext engine, int frame)
    {
        engine.UI.Screen.SetSize(540, 960);
        engine.UI.Screen.SetSafeArea(new Rect(0f, 24f, 540f, 893f));
        engine.Input.SetKeyboardAxis(0f, 0f);
        engine.Input.SetPointer(frame % 120 < 60, new Vector2(270f + (frame % 60), 300f));
    }
}
