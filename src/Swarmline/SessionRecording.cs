using System.Globalization;
using Swarmline.Engine.Logging;

namespace Swarmline;

/// <summary>
/// Records a game session to DIR/replays as it runs: always in a window, with --record headless. The
/// player's files are taken as the session starts; the file itself opens once the ads layer knows its
/// addresses, and the calls made before that wait in memory. The newest <see cref="KeptSessions"/>
/// replays are kept, older ones removed.
/// </summary>
internal sealed class SessionRecording
{
    public const string FolderName = "replays";
    public const string Extension = ".swreplay";
    public const int KeptSessions = 20;

    private readonly RunContext _run;
    private readonly Dictionary<string, byte[]> _files;
    private readonly DateTimeOffset _started;

    private SessionRecording(RunContext run, Dictionary<string, byte[]> files, DateTimeOffset started)
    {
        _run = run;
        _files = files;
        _started = started;
    }

    /// <summary>Whether a run with <paramref name="options"/> records its session.</summary>
    public static bool IsWanted(GameOptions options) => options.Record || !options.Headless;

    /// <summary>Takes the player's files and starts recording, if this run records; call once the data folder is open.</summary>
    public static SessionRecording? Begin(RunContext run)
    {
        if (!IsWanted(run.Options))
        {
            return null;
        }
        Dictionary<string, byte[]> files = SessionHeader.TakeFiles(run.Options.DataDirectory);
        run.Engine.Replay.StartRecording();
        // Writing JSON the first time compiles its code, some 10 ms; a worker does that while the game starts.
        _ = Task.Run(static () => new SessionHeader { Version = "", DataDirectory = "" }.ToBytes());
        return new SessionRecording(run, files, DateTimeOffset.UtcNow);
    }

    /// <summary>Writes the header and the calls made so far to a new replay file, and removes the oldest replays beyond the kept number.</summary>
    public void Open(PreparedAds prepared)
    {
        GameOptions o = _run.Options;
        var header = new SessionHeader
        {
            Version = AppVersion.Number,
            Commit = AppVersion.Commit,
            Started = _started,
            Seed = o.Seed,
            Autoplay = o.Autoplay,
            Dev = o.Dev,
            AutoCloseAdverts = o.AutoCloseAdverts,
            ResetAdId = o.ResetAdId,
            LevelsDirectory = o.LevelsDirectory,
            Settings = o.Settings,
            // The window's own size, which may be the one it remembered rather than the option's.
            WindowWidth = _run.Window is null ? o.WindowWidth : _run.Engine.UI.Screen.Width,
            WindowHeight = _run.Window is null ? o.WindowHeight : _run.Engine.UI.Screen.Height,
            SimulateSafeArea = o.SimulateSafeArea,
            NoShake = o.NoShake,
            OpenPanel = o.OpenPanel,
            DataDirectory = o.DataDirectory,
            BackendBaseAddress = prepared.Endpoints.BackendBaseAddress,
            PublicIpAddress = prepared.Endpoints.PublicIpAddress,
            GeoBaseAddress = prepared.Endpoints.GeoBaseAddress,
            PackageIdentifier = prepared.Endpoints.PackageIdentifier,
            EmbeddedBackend = prepared.Backend is not null,
            BackendFailure = prepared.BackendFailure,
            SettingsRepair = prepared.SettingsRepair,
            Files = _files,
        };
        string folder = Path.Combine(o.DataDirectory, FolderName);
        string name = "session-" + _started.UtcDateTime.ToString("yyyyMMdd'-'HHmmss'-'fff", CultureInfo.InvariantCulture)
            + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + Extension;
        try
        {
            Directory.CreateDirectory(folder);
            RemoveOldest(folder, KeptSessions - 1);
            _run.Engine.Replay.OpenRecording(Path.Combine(folder, name), header.ToBytes());
            _run.FileLog?.Write(LogLevel.Info, "This session is recorded to " + _run.Engine.Replay.RecordingPath, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game plays on without its replay.
            _run.Engine.Replay.Dispose();
            _run.Engine.Log.Warning($"This session cannot be recorded to '{folder}': {e.Message}");
        }
    }

    /// <summary>The replays in <paramref name="folder"/>, oldest first (their names begin with the time they started).</summary>
    public static string[] Replays(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }
        string[] files = Directory.GetFiles(folder, "session-*" + Extension);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    private static void RemoveOldest(string folder, int keep)
    {
        string[] files = Replays(folder);
        for (int i = 0; i < files.Length - keep; i++)
        {
            try
            {
                File.Delete(files[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Tried again at the next session's start.
            }
        }
    }
}
