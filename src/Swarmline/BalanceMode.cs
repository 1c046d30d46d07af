using Swarmline.Game.Content;

namespace Swarmline;

/// <summary>
/// The balance report: every level at every add-bee level, a new player's campaign and the
/// random-gate bot, played headless (each run on an engine of its own), and the heatmap PNG.
/// </summary>
internal sealed class BalanceMode : RunMode
{
    public override ExitCode Run(RunContext run)
    {
        string levels = run.Options.LevelsDirectory ?? GameSession.DefaultLevelsDirectory;
        string? heatmap = run.Options.Heatmap;
        string? folder = heatmap is null ? null : Path.GetDirectoryName(heatmap);
        if (folder is not null && !Directory.Exists(folder))
        {
            // Said before the runs, not after them.
            throw new RunRefusedException($"--heatmap {heatmap}: the folder {folder} does not exist.");
        }
        var curve = BalanceCurve.Measure(levels, run.Options.Seed == 0 ? 1 : run.Options.Seed);
        run.Out.Write(curve.Format());
        if (heatmap is not null)
        {
            try
            {
                File.WriteAllBytes(heatmap, BalanceHeatmap.Render(curve).Encode());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new RunRefusedException($"--heatmap {heatmap}: cannot write it: {e.Message}", e);
            }
            run.Out.WriteLine($"heatmap: {heatmap}");
        }
        return ExitCode.Success;
    }
}
