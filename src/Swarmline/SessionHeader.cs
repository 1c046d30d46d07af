using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using _Scripts;

namespace Swarmline;

/// <summary>
/// The header of a session's replay: which game made it, what the run was asked for, where the ads
/// layer pointed, and the player's files as they were at the start (the stored progress and the
/// unsent revenue records). A replay goes with bug reports, so the advertising identifier stays
/// out: playback makes a new one, and the unsent records carry a blank one. UTF-8 JSON inside the
/// replay file.
/// </summary>
internal sealed record SessionHeader
{
    public const string FormatName = "swarmline-session";

    /// <summary>Files of the data folder that a session starts from, besides those under <see cref="SnapshotFolders"/>.</summary>
    public static readonly string[] SnapshotFiles =
    [
        Engine.Storage.KeyValueStore.FileName,
        Engine.Storage.KeyValueStore.FileName + Engine.Storage.KeyValueStore.LastGoodSuffix,
    ];

    /// <summary>What stands for the advertising identifier in the unsent records a replay carries.</summary>
    public const string BlankAdvertisingId = "00000000-0000-0000-0000-000000000000";

    /// <summary>Folders of the data folder whose files a session starts from.</summary>
    public static readonly string[] SnapshotFolders = [DefaultNamespace.RevenueOutbox.FolderName];

    /// <summary>The largest file taken into a replay; the player's own files are far smaller.</summary>
    public const int MaxSnapshotFileBytes = 1 << 20;

    [JsonPropertyName("format")]
    public string Format { get; init; } = FormatName;

    [JsonPropertyName("version")]
    public required string Version { get; init; }

    [JsonPropertyName("commit")]
    public string? Commit { get; init; }

    [JsonPropertyName("started")]
    public DateTimeOffset Started { get; init; }

    [JsonPropertyName("seed")]
    public int Seed { get; init; }

    [JsonPropertyName("autoplay")]
    public bool Autoplay { get; init; }

    [JsonPropertyName("dev")]
    public bool Dev { get; init; }

    [JsonPropertyName("autoCloseAdverts")]
    public bool AutoCloseAdverts { get; init; }

    [JsonPropertyName("resetAdId")]
    public bool ResetAdId { get; init; }

    [JsonPropertyName("levelsDirectory")]
    public string? LevelsDirectory { get; init; }

    [JsonPropertyName("set")]
    public IReadOnlyList<KeyValuePair<string, int>> Settings { get; init; } = [];

    [JsonPropertyName("windowWidth")]
    public int WindowWidth { get; init; }

    [JsonPropertyName("windowHeight")]
    public int WindowHeight { get; init; }

    [JsonPropertyName("safeArea")]
    public bool SimulateSafeArea { get; init; }

    [JsonPropertyName("noShake")]
    public bool NoShake { get; init; }

    [JsonPropertyName("openPanel")]
    public Game.Content.PanelRequest? OpenPanel { get; init; }

    [JsonPropertyName("dataDirectory")]
    public required string DataDirectory { get; init; }

    [JsonPropertyName("backend")]
    public string? BackendBaseAddress { get; init; }

    [JsonPropertyName("ipService")]
    public string? PublicIpAddress { get; init; }

    [JsonPropertyName("geoService")]
    public string? GeoBaseAddress { get; init; }

    [JsonPropertyName("packageIdentifier")]
    public string PackageIdentifier { get; init; } = AdsEndpoints.DefaultPackageIdentifier;

    /// <summary>The session ran the embedded backend, which tells the log what it holds as the session ends.</summary>
    [JsonPropertyName("embeddedBackend")]
    public bool EmbeddedBackend { get; init; }

    [JsonPropertyName("backendFailure")]
    public string? BackendFailure { get; init; }

    [JsonPropertyName("settingsRepair")]
    public string? SettingsRepair { get; init; }

    /// <summary>Data-folder files by path relative to the folder, with '/' between names.</summary>
    [JsonPropertyName("files")]
    public IReadOnlyDictionary<string, byte[]> Files { get; init; } = new Dictionary<string, byte[]>();

    /// <summary>The addresses the ads layer used.</summary>
    [JsonIgnore]
    public AdsEndpoints Endpoints => new()
    {
        BackendBaseAddress = BackendBaseAddress,
        PublicIpAddress = PublicIpAddress,
        GeoBaseAddress = GeoBaseAddress,
        PackageIdentifier = PackageIdentifier,
    };

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, SessionHeaderJson.Default.SessionHeader);

    /// <summary>The header of <paramref name="bytes"/>, or null with what is wrong.</summary>
    public static SessionHeader? Parse(ReadOnlySpan<byte> bytes, out string? problem)
    {
        SessionHeader? header;
        try
        {
            header = JsonSerializer.Deserialize(bytes, SessionHeaderJson.Default.SessionHeader);
        }
        catch (JsonException e)
        {
            problem = "its header is not a session header: " + e.Message;
            return null;
        }
        problem = header is null || header.Format != FormatName ? "its header is not a session header"
            : header.Files is null || header.Settings is null || header.DataDirectory is null ? "its header lacks the session's files or settings"
            : null;
        return problem is null ? header : null;
    }

    /// <summary>The snapshot files of <paramref name="dataDirectory"/> as they are now.</summary>
    public static Dictionary<string, byte[]> TakeFiles(string dataDirectory)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string name in SnapshotFiles)
        {
            Take(files, dataDirectory, name);
        }
        foreach (string folder in SnapshotFolders)
        {
            string path = Path.Combine(dataDirectory, folder);
            if (!Directory.Exists(path))
            {
                continue;
            }
            foreach (string file in Directory.EnumerateFiles(path))
            {
                string name = folder + "/" + Path.GetFileName(file);
                Take(files, dataDirectory, name);
                if (files.TryGetValue(name, out byte[]? record))
                {
                    files[name] = WithoutAdvertisingId(record);
                }
            }
        }
        return files;
    }

    /// <summary>Writes the snapshot files into <paramref name="dataDirectory"/>; false, with the name, for one that would land outside it.</summary>
    public bool TryRestoreFiles(string dataDirectory, out string? refused)
    {
        string root = Path.GetFullPath(dataDirectory) + Path.DirectorySeparatorChar;
        foreach ((string name, byte[] data) in Files)
        {
            string target = Path.GetFullPath(Path.Combine(root, name));
            // A hand-made header must not write outside the copy.
            if (!IsSnapshotName(name) || !target.StartsWith(root, StringComparison.Ordinal))
            {
                refused = name;
                return false;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, data);
        }
        refused = null;
        return true;
    }

    private static bool IsSnapshotName(string name)
    {
        if (Array.IndexOf(SnapshotFiles, name) >= 0)
        {
            return true;
        }
        int slash = name.IndexOf('/', StringComparison.Ordinal);
        string file = slash < 0 ? "" : name[(slash + 1)..];
        return slash > 0 && Array.IndexOf(SnapshotFolders, name[..slash]) >= 0
            && file.Length > 0 && file == Path.GetFileName(file) && file != "." && file != "..";
    }

    // An unsent record is a list of [key, value] pairs; one that is not stays as it is, for the game to find damaged.
    private static byte[] WithoutAdvertisingId(byte[] record)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(record);
        }
        catch (JsonException)
        {
            return record;
        }
        if (node is not JsonArray pairs)
        {
            return record;
        }
        foreach (JsonNode? pair in pairs)
        {
            if (pair is JsonArray { Count: 2 } kv && kv[0] is JsonValue key && key.TryGetValue(out string? name) && name == "idfa")
            {
                kv[1] = BlankAdvertisingId;
            }
        }
        return JsonSerializer.SerializeToUtf8Bytes(node);
    }

    private static void Take(Dictionary<string, byte[]> files, string dataDirectory, string name)
    {
        var info = new FileInfo(Path.Combine(dataDirectory, name));
        if (!info.Exists || info.Length > MaxSnapshotFileBytes)
        {
            return;
        }
        try
        {
            files[name] = File.ReadAllBytes(info.FullName);
        }
        catch (IOException)
        {
            // Gone or locked in between: the session starts without it, as the game would.
        }
    }
}
