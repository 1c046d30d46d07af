using Swarmline.Game.Content;

namespace Swarmline;

/// <summary>The balance table of every level and add-bee level, played headless; each level runs on an engine of its own.</summary>
internal sealed class BalanceMode : RunMode
{
    private static readonly int[] Range = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    public override ExitCode Run(RunContext run)
    {
        string levels = run.Options.LevelsDirectory ?? GameSession.DefaultLevelsDirectory;
        run.Out.Write(BalanceReport.Format(BalanceReport.Run(levels, Range, Range, run.Options.Seed == 0 ? 1 : run.Options.Seed)));
        return ExitCode.Success;
    }
}
