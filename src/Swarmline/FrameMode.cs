using Swarmline.Game.Hosting;

namespace Swarmline;

/// <summary>A mode that runs frames: it composes its scenes on the run's engine; the context runs the frames, headless or in the window.</summary>
internal abstract class FrameMode : RunMode
{
    /// <summary>Opens the engine, composes the mode, runs the frames and prints the summary.</summary>
    public sealed override ExitCode Run(RunContext run)
    {
        run.CheckDisplayAhead();
        run.OpenEngine();
        Compose(run);
        string exit = run.RunFrames();
        run.Engine.Application.NotifyQuit();
        EndFrames(run);
        run.Engine.Replay.EndRecording(quit: exit == "quit");
        run.Report(Summarize(run, exit));
        return ExitCode.Success;
    }

    /// <summary>Sets the mode up on the open engine and loads its first scene.</summary>
    /// <remarks>A mode that cannot start as asked throws one of the exceptions <see cref="RunRefusedException.IsRefusal"/> names.</remarks>
    protected abstract void Compose(RunContext run);

    /// <summary>After the last frame and the quit notification, while a recording still takes what the mode reads.</summary>
    protected virtual void EndFrames(RunContext run)
    {
    }

    /// <summary>The summary line, after the last frame.</summary>
    protected virtual RunSummary Summarize(RunContext run, string exit) => RunSummary.Of(run.Engine, run.Options, exit, run.Wall);

    /// <summary>The summary of a run on the player's data: the stored level and level count besides what every run reports.</summary>
    protected static RunSummary PlayerSummary(RunContext run, string exit) => RunSummary.Of(run.Engine, run.Options, exit, run.Wall) with
    {
        DataDirectory = run.Options.DataDirectory,
        Level = run.Engine.Store.GetInt(SaveController.LevelKey, 1),
        LevelCount = run.Engine.Store.GetInt(SaveController.LevelCountKey, 1),
    };

    /// <summary>What a mode that replaces the game on the player's data starts from: the data folder, the --set values, the window and an empty boot scene.</summary>
    protected static void OpenInPlaceOfTheGame(RunContext run)
    {
        run.OpenPlayerData();
        run.ApplyStoredValues();
        run.OpenWindow();
        run.Engine.Scenes.Register(BootScene.Empty());
    }
}
