using System.Globalization;
using System.Text;
using System.Text.Json;
using Swarmline.Engine.Files;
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

    /// <summary>The largest outbox file read; a record is a few hundred bytes.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>The ending of a file that held no readable record: kept for a look, never read again.</summary>
    public const string DamagedExtension = ".damaged";

    internal const string ImpressionTimeKey = "impression_time";

    private const string RecordExtension = ".json";
    private const string RejectedExtension = ".rejected";
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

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

    /// <summary>Whether the record is still unsent.</summary>
    public bool Contains(string id) => _unsent.Contains(id);

    /// <summary>How many records wait for the backend's answer.</summary>
    public int Count => _unsent.Count;

    /// <summary>An impression time as the backend reads it: UTC, ISO 8601, with "Z".</summary>
    public static string FormatTime(DateTimeOffset time) => time.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>Stores a record before it is posted; false (logged) when the disk refused it, so it lives in memory only.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="record"/> is null.</exception>
    public bool Add(RevenueRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        _unsent.Add(record.Id);
        if (_folder is null)
        {
            return true;
        }
        try
        {
            AtomicFile.WriteAllBytes(PathOf(record.Id, RecordExtension), Serialize(record));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error("The revenue record could not be written to the outbox and is kept for this run only: " + e.Message);
            return false;
        }
    }

    /// <summary>Forgets a record the backend has accepted, or one dropped by the outbox's bounds.</summary>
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
            AtomicFile.Delete(PathOf(id, RecordExtension));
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
            AtomicFile.Move(PathOf(id, RecordExtension), PathOf(id, RejectedExtension));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("A refused revenue record could not be set aside: " + e.Message);
        }
    }

    /// <summary>
    /// The records left by earlier runs, oldest first. A file that holds no readable record, whatever its
    /// content, size or kind, is logged and moved aside with the ending <see cref="DamagedExtension"/>.
    /// </summary>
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
            DeleteUnfinishedWrites();
            files = new DirectoryInfo(_folder).GetFiles("*" + RecordExtension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error("The revenue outbox could not be read: " + e.Message);
            return found;
        }
        foreach (FileInfo file in files)
        {
            if (Read(file) is { } record)
            {
                _unsent.Add(record.Id);
                found.Add(record);
            }
            else
            {
                MoveAside(file);
            }
        }
        found.Sort(static (a, b) => a.ImpressionTime.CompareTo(b.ImpressionTime));
        return found;
    }

    // One stored record; null (logged) for a file that cannot be read or holds no record.
    private RevenueRecord? Read(FileInfo file)
    {
        string id = Path.GetFileNameWithoutExtension(file.Name);
        try
        {
            RevenueRecord? record = IsId(id) ? Parse(id, GuardedFile.ReadAllBytes(file.FullName, MaxFileBytes), file) : null;
            if (record is null)
            {
                _log.Error($"The outbox file '{file.Name}' is not a revenue record; it is moved aside.");
            }
            return record;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException
            or InvalidOperationException or DecoderFallbackException or ArgumentException)
        {
            // InvalidOperationException: a string whose escapes make no text, such as a lone surrogate.
            _log.Error($"The outbox file '{file.Name}' could not be read; it is moved aside: {e.Message}");
            return null;
        }
    }

    private void MoveAside(FileInfo file)
    {
        try
        {
            AtomicFile.Move(file.FullName, Path.ChangeExtension(file.FullName, DamagedExtension));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The outbox file '{file.Name}' could not be moved aside: {e.Message}");
        }
    }

    // A write cut short by a crash: its record was never posted, and the half file would only pile up.
    private void DeleteUnfinishedWrites()
    {
        foreach (string temp in Directory.GetFiles(_folder!, "*" + AtomicFile.TempExtension))
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning("An unfinished outbox write could not be removed: " + e.Message);
            }
        }
    }

    private string PathOf(string id, string extension) => Path.Combine(_folder!, id + extension);

    private static bool IsId(string id) => id.Length is > 0 and <= 64 && id.All(char.IsAsciiLetterOrDigit);

    // The stored form: an array of [key, value] pairs in the form's order, then the impression time.
    private static byte[] Serialize(RevenueRecord record)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            foreach (KeyValuePair<string, string> field in record.Form())
            {
                WritePair(writer, field.Key, field.Value);
            }
            WritePair(writer, ImpressionTimeKey, FormatTime(record.ImpressionTime));
            writer.WriteEndArray();
        }
        return buffer.ToArray();
    }

    private static void WritePair(Utf8JsonWriter writer, string key, string value)
    {
        writer.WriteStartArray();
        writer.WriteStringValue(key);
        writer.WriteStringValue(value);
        writer.WriteEndArray();
    }

    // A file of an earlier version has no impression time; it was written at the impression, so its own time stands in.
    private static RevenueRecord? Parse(string id, byte[] bytes, FileInfo file)
    {
        using var document = JsonDocument.Parse(bytes);
        if (document.RootElement.ValueKind != JsonValueKind.Array)
        {
            return null;
        }
        var fields = new List<KeyValuePair<string, string>>();
        DateTimeOffset? time = null;
        foreach (JsonElement pair in document.RootElement.EnumerateArray())
        {
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2
                || pair[0].ValueKind != JsonValueKind.String || pair[1].ValueKind != JsonValueKind.String)
            {
                return null;
            }
            string key = pair[0].GetString()!;
            string value = pair[1].GetString()!;
            if (key != ImpressionTimeKey)
            {
                fields.Add(new(key, value));
            }
            else if (time is not null || !DateTimeOffset.TryParseExact(value, TimeFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out DateTimeOffset parsed))
            {
                return null;
            }
            else
            {
                time = parsed;
            }
        }
        var record = RevenueRecord.FromForm(id, fields);
        return record is null ? null : record with { ImpressionTime = time ?? new DateTimeOffset(file.LastWriteTimeUtc, TimeSpan.Zero) };
    }
}
