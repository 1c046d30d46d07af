namespace Swarmline;

/// <summary>
/// One way the process can run: the game, the stress level, the showcase or the ads demo (each a
/// <see cref="FrameMode"/>), or the balance table. Every mode runs on the one run context, which owns
/// what the mode opens.
/// </summary>
internal abstract class RunMode
{
    /// <summary>The mode the options ask for; the command line lets at most one replace the game.</summary>
    public static RunMode For(GameOptions options) => options switch
    {
        { Balance: true } => new BalanceMode(),
        { ReplayPath: not null } => new ReplayMode(),
        { Stress: int bees } => new StressMode(bees),
        { Showcase: true } => new ShowcaseMode(),
        { AdsDemo: true } => new AdsDemoMode(),
        _ => new GameMode(),
    };

    /// <summary>Runs the mode to its end.</summary>
    /// <remarks>A run that cannot start as asked throws one of the exceptions <see cref="RunRefusedException.IsRefusal"/> names.</remarks>
    public abstract ExitCode Run(RunContext run);
}
