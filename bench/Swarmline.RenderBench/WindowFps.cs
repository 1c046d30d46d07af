using System.Globalization;
using System.Text.Json;

namespace Swarmline.RenderBench;

/// <summary>
/// Frames per second of the real game in a window capped at 60 (its defaults: vsync, 60 fps cap)
/// running the stress level with N bees: runs of two lengths, the frame difference over the
/// difference of their wall times from the run summaries, so the level's build and the window's
/// opening and closing cancel out. Each length runs three times, alternating, and its shortest run
/// counts: a single pair let one slow build (seconds, on a loaded machine) read as more than the cap.
/// </summary>
internal static class WindowFps
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private const int Runs = 3;

    public static double Measure(int bees, int shortFrames, int longFrames, TextWriter log)
    {
        double a = double.PositiveInfinity, b = double.PositiveInfinity;
        for (int i = 0; i < Runs; i++)
        {
            a = Math.Min(a, WallSeconds(bees, shortFrames, log));
            b = Math.Min(b, WallSeconds(bees, longFrames, log));
        }
        double fps = (longFrames - shortFrames) / (b - a);
        log.WriteLine(Program.Invariant($"window, {bees:N0} bees: {shortFrames} frames in {a:F2} s, {longFrames} in {b:F2} s: {fps:F1} fps"));
        return fps;
    }

    private static double WallSeconds(int bees, int frames, TextWriter log)
    {
        string[] args = ["--stress", bees.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture)];
        return ChildRun.LastJson(StartupTimer.GameDll(), args, Limit, log) is JsonElement json ? json.GetProperty("wall_seconds").GetDouble() : double.NaN;
    }
}
