using System.Text.Json;
using Swarmline.Engine.Logging;

namespace DefaultNamespace;

/// <summary>
/// Revenue records not yet accepted by the backend, one small file each in a folder of the data
/// directory, so a failed post or a closed game loses none of them. Without a folder it keeps them in memory.
/// </summary>
public sealed class RevenueOutbox
{
    /// <summary>The folder's name inside the data directory.</summary>
    public const string FolderName = "revenue-outbox";

    private const string RecordExtension = ".json";
    private const string TempExtension = ".tmp";
    private const string RejectedExtension = ".rejected";

    private readonly Log _log;
    private readonly string? _folder;
    private readonly HashSet<string> _unsent = new(StringComparer.Ordinal);

    /// <summary>An outbox in <paramref name="dataDirectory"/>/revenue-outbox, or in memory when it is null.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="log"/> is null.</exception>
    public RevenueOutbox(Log log, string? dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _folder = string.IsNullOrEmpty(dataDirectory) ? null : Path.Combine(dataDirectory, FolderName);
    }

    /// <summary>The folder the records live in, or null in memory.</summary>
    public string? Folder => _folder;

    /// <summary>Stores a record before it is posted; false (logged) when the disk refused it, so it lives in memory only.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="record"/> is null.</exception>
    public bool Add(RevenueRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        string id = record.Id;
        _unsent.Add(id);
        if (_folder is null)
        {
            return true;
        }
        try
        {
            Directory.CreateDirectory(_folder);
            string path = PathOf(id, RecordExtension);
            string temp = PathOf(id, TempExtension);
            // Written aside, flushed to the disk, then moved over: a crash leaves the old state or the whole record.
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize(record.Form()));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error("The revenue record could not be written to the outbox and is kept for this run only: " + e.Message);
            return false;
        }
    }

    /// <summary>Forgets a record the backend has accepted.</summary>
    public void Remove(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        _unsent.Remove(id);
        if (_folder is null)
        {
            return;
        }
        try
        {
            File.Delete(PathOf(id, RecordExtension));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Sent again at the next start; the idempotency key keeps the backend from storing it twice.
            _log.Warning("A sent revenue record could not be removed from the outbox: " + e.Message);
        }
    }

    /// <summary>Sets aside a record the backend refused as malformed: kept on disk for a look, no longer sent.</summary>
    public void Reject(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        _unsent.Remove(id);
        if (_folder is null)
        {
            return;
        }
        try
        {
            File.Move(PathOf(id, RecordExtension), PathOf(id, RejectedExtension), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("A refused revenue record could not be set aside: " + e.Message);
        }
    }

    /// <summary>The records left by earlier runs, oldest first; unreadable files are logged and left in place.</summary>
    public List<RevenueRecord> LoadLeftOver()
    {
        var found = new List<RevenueRecord>();
        if (_folder is null || !Directory.Exists(_folder))
        {
            return found;
        }
        FileInfo[] files;
        try
        {
            files = new DirectoryInfo(_folder).GetFiles("*" + RecordExtension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error("The revenue outbox could not be read: " + e.Message);
            return found;
        }
        DeleteUnfinishedWrites();
        Array.Sort(files, static (a, b) => a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc));
        foreach (FileInfo file in files)
        {
            if (Read(file) is { } record)
            {
                _unsent.Add(record.Id);
                found.Add(record);
            }
        }
        return found;
    }

    // One stored record; null (logged) for a file that cannot be read or holds no record.
    private RevenueRecord? Read(FileInfo file)
    {
        string id = Path.GetFileNameWithoutExtension(file.Name);
        try
        {
            KeyValuePair<string, string>[]? fields = Parse(File.ReadAllBytes(file.FullName));
            RevenueRecord? record = fields is null || !IsId(id) ? null : RevenueRecord.FromForm(id, fields);
            if (record is null)
            {
                _log.Error($"The outbox file '{file.Name}' is not a revenue record; it is left in place.");
            }
            return record;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _log.Error($"The outbox file '{file.Name}' could not be read; it is left in place: {e.Message}");
            return null;
        }
    }

    /// <summary>Whether the record is still unsent.</summary>
    public bool Contains(string id) => _unsent.Contains(id);

    /// <summary>How many records wait for the backend's answer.</summary>
    public int Count => _unsent.Count;

    // A write cut short by a crash: its record was never posted, and the half file would only pile up.
    private void DeleteUnfinishedWrites()
    {
        try
        {
            foreach (string temp in Directory.GetFiles(_folder!, "*" + TempExtension))
            {
                File.Delete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("An unfinished outbox write could not be removed: " + e.Message);
        }
    }

    private string PathOf(string id, string extension) => Path.Combine(_folder!, id + extension);

    private static bool IsId(string id) => id.Length is > 0 and <= 64 && id.All(char.IsAsciiLetterOrDigit);

    // The stored form: an array of [key, value] pairs in the form's order.
    private static byte[] Serialize(KeyValuePair<string, string>[] fields)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            foreach (KeyValuePair<string, string> field in fields)
            {
                writer.WriteStartArray();
                writer.WriteStringValue(field.Key);
                writer.WriteStringValue(field.Value);
                writer.WriteEndArray();
            }
            writer.WriteEndArray();
        }
        return buffer.ToArray();
    }

    private static KeyValuePair<string, string>[]? Parse(byte[] bytes)
    {
        using JsonDocument document = JsonDocument.Parse(bytes);
        if (document.RootElement.ValueKind != JsonValueKind.Array)
        {
            return null;
        }
        var fields = new List<KeyValuePair<string, string>>();
        foreach (JsonElement pair in document.RootElement.EnumerateArray())
        {
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2
                || pair[0].ValueKind != JsonValueKind.String || pair[1].ValueKind != JsonValueKind.String)
            {
                return null;
            }
            fields.Add(new(pair[0].GetString()!, pair[1].GetString()!));
        }
        return fields.Count == 0 ? null : fields.ToArray();
    }
}
