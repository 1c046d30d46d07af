using System.Globalization;
using System.Text.Json;
using Swarmline.BareWindow;

namespace Swarmline.RenderBench;

/// <summary>
/// Runs the bare program (bench/Swarmline.BareWindow) as a process in a window of the game's size:
/// a clear and swap, or a card set drawn with its trivial shader; the best of a few runs' medians.
/// </summary>
internal static class BareRun
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>Median milliseconds of the bare frame, best of <paramref name="runs"/> runs, and every run's median; NaN when it failed.</summary>
    public static (double Best, double[] Medians) Measure(CardSet? cards, int frames, int runs, int width, int height, TextWriter log)
    {
        string? file = null;
        try
        {
            var args = new List<string> { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--size", string.Create(CultureInfo.InvariantCulture, $"{width}x{height}") };
            if (cards is null)
            {
                args.Add("--clear");
            }
            else
            {
                file = Path.Combine(Path.GetTempPath(), $"swarmline-cards-{Environment.ProcessId}-{Guid.NewGuid():N}.bin");
                cards.Write(file);
                args.Add("--cards");
                args.Add(file);
            }
            double[] medians = new double[runs];
            for (int i = 0; i < runs; i++)
            {
                medians[i] = RunOnce(args, log);
            }
            return (medians.Min(), medians);
        }
        finally
        {
            if (file is not null)
            {
                File.Delete(file);
            }
        }
    }

    private static double RunOnce(List<string> args, TextWriter log)
    {
        try
        {
            return ChildRun.LastJson(StartupTimer.BareWindowDll(), args, Limit, log) is JsonElement json ? json.GetProperty("frame_median_ms").GetDouble() : double.NaN;
        }
        catch (TimeoutException e)
        {
            log.WriteLine(e.Message);
            return double.NaN;
        }
    }
}
