using Swarmline.Engine.Replay;

namespace Swarmline;

/// <summary>
/// Plays a recorded session back, headless or in a window, on a copy of the files it started from in a
/// folder of its own: the player's data folder is not opened. The run's frames, inputs, clock and HTTP
/// answers come from the replay, so its summary and trace are the recorded session's.
/// </summary>
internal sealed class ReplayMode : RunMode
{
    /// <exception cref="RunRefusedException">The replay is damaged, made by another version, or needs level files that are gone.</exception>
    public override ExitCode Run(RunContext run)
    {
        string path = run.Options.ReplayPath ?? throw new InvalidOperationException("A replay run needs a replay file.");
        SessionPlayback playback = Open(path);
        SessionHeader header = playback.Header;
        if (header.Commit is not null && AppVersion.Commit is not null && header.Commit != AppVersion.Commit)
        {
            run.Error.WriteLine($"swarmline: the replay was recorded by commit {header.Commit}, this is {AppVersion.Commit}; where the game has changed since, it goes out of step.");
        }
        DirectoryInfo copy = Directory.CreateTempSubdirectory("swarmline-replay-");
        try
        {
            if (!header.TryRestoreFiles(copy.FullName, out string? refused))
            {
                throw new RunRefusedException($"The replay '{path}' is damaged: it holds a file named '{refused}', which no session starts from.");
            }
            GameOptions options = run.Options with
            {
                ReplayPath = null,
                Record = false,
                DataDirectory = copy.FullName,
                Seed = header.Seed,
                Autoplay = header.Autoplay,
                Dev = header.Dev,
                AutoCloseAdvertsSetting = header.AutoCloseAdverts,
                ResetAdId = header.ResetAdId,
                LevelsDirectory = header.LevelsDirectory,
                Settings = header.Settings,
                WindowWidth = header.WindowWidth,
                WindowHeight = header.WindowHeight,
                WindowSizeGiven = true,
                SimulateSafeArea = header.SimulateSafeArea,
                NoShake = header.NoShake,
                OpenPanel = header.OpenPanel,
            };
            using var played = new RunContext(options, run.Out, run.Error);
            return new GameMode(playback).Run(played);
        }
        finally
        {
            try
            {
                copy.Delete(recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A temporary folder left behind; the system clears those.
            }
        }
    }

    private static SessionPlayback Open(string path)
    {
        ReplayFile file;
        try
        {
            file = ReplayFile.Read(path);
        }
        catch (ReplayFileException e)
        {
            throw new RunRefusedException(e.Message, e);
        }
        SessionHeader header = SessionHeader.Parse(file.Header, out string? problem)
            ?? throw new RunRefusedException($"The replay '{path}' is damaged: {problem}.");
        if (header.Version != AppVersion.Number)
        {
            throw new RunRefusedException($"The replay '{path}' was made by Swarmline {header.Version}; this is Swarmline {AppVersion.Number}, which cannot play it.");
        }
        if (file.Frames == 0)
        {
            throw new RunRefusedException($"The replay '{path}' holds no frame to play: its session ended, or was stopped, before its first frames were written.");
        }
        if (header.LevelsDirectory is not null && !Directory.Exists(header.LevelsDirectory))
        {
            throw new RunRefusedException($"The replay '{path}' was played on the level files in '{header.LevelsDirectory}', which are not there.");
        }
        return new SessionPlayback(file, header);
    }
}
