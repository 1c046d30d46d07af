using Swarmline.Engine.Replay;
using Swarmline.Game.Hosting;

namespace Swarmline;

/// <summary>A checked replay on its way to the game mode: the file and its header, and the ads layer's start as recorded.</summary>
internal sealed class SessionPlayback
{
    public SessionPlayback(ReplayFile file, SessionHeader header)
    {
        File = file;
        Header = header;
    }

    public ReplayFile File { get; }

    public SessionHeader Header { get; }

    /// <summary>The ads layer's files, with the recorded addresses and start-up messages; no backend starts, its answers are in the replay.</summary>
    /// <exception cref="RunRefusedException">The shipped ads files cannot be read.</exception>
    public PreparedAds Prepare()
    {
        try
        {
            return new PreparedAds(AdsLayerFiles.Load(), Header.Endpoints, Backend: null, Header.BackendFailure, Header.SettingsRepair);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw new RunRefusedException(e.Message, e);
        }
    }
}
