using System.Globalization;
using Swarmline.Engine.Files;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Tracing;

namespace Swarmline.Engine.Storage;

/// <summary>
/// The player's persistent values by string key: 32-bit integers, plus floats and texts. A key that is
/// absent reads as the caller's default, and a value written is read back at once. A file-backed store
/// replaces its file whole (<see cref="AtomicFile"/>), so a killed process leaves the old or the new
/// file, never a broken one, and keeps the file it replaced as the last good copy, restored from
/// when the file is damaged or missing. Outside a batch every write is on disk before the call
/// returns; inside one (<see cref="BeginBatch"/>: the frame loop holds one over every frame) the writes
/// reach the disk together, in one file write, when the outermost batch ends. Either way a write's
/// <c>store</c> trace line follows it to disk, never precedes it. A new context starts with an
/// in-memory store; the host opens the file-backed one with <see cref="Open"/>. Thread-safe, though
/// the game uses it from the main thread.
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>Name of the store's file inside the data folder.</summary>
    public const string FileName = "store.json";

    /// <summary>Suffix of the previous good file, kept beside the store's file and restored from when that is damaged or missing.</summary>
    public const string LastGoodSuffix = ".last";

    /// <summary>The largest store file read (16 MiB); a larger one is taken as damaged.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    private const string DamagedInfix = ".damaged-";

    // Room for a game's settings and progress from the start, so that a key first written in play
    // does not grow the table then.
    private const int InitialKeys = 32;

    private readonly object _gate = new();
    private readonly Dictionary<string, StoredValue> _values = new(InitialKeys, StringComparer.Ordinal);
    private readonly Log _log;
    private readonly Trace _trace;
    private readonly string? _directory;
    private readonly string? _path;
    private readonly DiskSeam _seam = DiskSeam.None;
    // Trace lines of writes that are not on disk yet: told once the file holding them is.
    private readonly List<StoreEvent> _untraced = [];
    private int _batchDepth;

    // Something was written since the file was: in the open batch, or by a write that failed.
    private bool _pending;

    // The open batch took a write or a delete, so its end has something to do.
    private bool _touched;

    // The last file write failed: the next write rewrites the file even if it changes nothing.
    private bool _unsaved;

    /// <summary>An in-memory store: the same semantics, nothing on disk (the default of a new context).</summary>
    public KeyValueStore(Log log, Trace trace)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(trace);
        _log = log;
        _trace = trace;
    }

    private KeyValueStore(Log log, Trace trace, string directory, string path, DiskSeam seam)
        : this(log, trace)
    {
        _directory = directory;
        _path = path;
        _seam = seam;
    }

    /// <summary>Full path of the store's file, or null for an in-memory store.</summary>
    public string? FilePath => _path;

    /// <summary>Whether the values live in a file, not only in memory.</summary>
    public bool IsPersistent => _path is not null;

    /// <summary>
    /// True while some value is not on disk: written inside a batch that is still open, or by a write
    /// that could not reach the disk (the next write or <see cref="Save"/> tries again).
    /// </summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_gate)
            {
                return _pending || _unsaved;
            }
        }
    }

    /// <summary>Keys holding a value of any type.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _values.Count;
            }
        }
    }

    /// <summary>
    /// Opens the file-backed store in <paramref name="dataDirectory"/>, creating the folder if needed.
    /// A damaged file (unreadable as this format, larger than <see cref="MaxFileBytes"/>, not a regular
    /// file, not readable within 2 s) is moved aside under a name with the UTC time and logged at error
    /// level; the store then starts from the last good copy, or empty when that is missing or damaged
    /// too. Temporary files left by a killed write are removed.
    /// </summary>
    /// <exception cref="DataDirectoryException">The folder cannot be created, read or written.</exception>
    /// <exception cref="ArgumentException"><paramref name="dataDirectory"/> is empty.</exception>
    public static KeyValueStore Open(string dataDirectory, Log log, Trace trace, TimeProvider? clock = null) =>
        OpenWith(dataDirectory, log, trace, clock, DiskSeam.None);

    internal static KeyValueStore OpenWith(string dataDirectory, Log log, Trace trace, TimeProvider? clock, DiskSeam seam)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(trace);
        clock ??= TimeProvider.System;

        string directory;
        try
        {
            directory = Path.GetFullPath(dataDirectory);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DataDirectoryException(dataDirectory, "the path is not valid: " + e.Message, e);
        }
        PrepareDirectory(directory);

        string path = Path.Combine(directory, FileName);
        var store = new KeyValueStore(log, trace, directory, path, seam);
        store.RemoveLeftoverTempFiles();
        store.Load(clock);
        return store;
    }

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is absent or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out StoredValue v) && v.Kind == StoredValueKind.Int ? v.Int : defaultValue;
        }
    }

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is absent or holds another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out StoredValue v) && v.Kind == StoredValueKind.Float ? v.Float : defaultValue;
        }
    }

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is absent or holds another type.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out StoredValue v) && v.Kind == StoredValueKind.String ? v.String! : defaultValue;
        }
    }

    /// <summary>Whether the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    /// <summary>The type the key's value was written with, or null when absent.</summary>
    public StoredValueKind? KindOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out StoredValue v) ? v.Kind : null;
        }
    }

    /// <summary>
    /// Stores an integer, persisted before returning (or at the end of the open batch); traced as a
    /// <c>store</c> event once on disk.
    /// </summary>
    /// <exception cref="ArgumentException">The key is not valid UTF-16 text.</exception>
    public void SetInt(string key, int value)
    {
        ValidateText(key, nameof(key));
        lock (_gate)
        {
            Write(key, StoredValue.Of(value), StoreEvent.Set(key, value));
        }
    }

    /// <summary>Stores a float, persisted like <see cref="SetInt"/> (not traced: the trace reports integer values).</summary>
    /// <exception cref="ArgumentException">The value is not finite, or the key is not valid UTF-16 text.</exception>
    public void SetFloat(string key, float value)
    {
        ValidateText(key, nameof(key));
        if (!float.IsFinite(value))
        {
            throw new ArgumentException($"Only finite numbers can be stored; '{key}' was given {value}.", nameof(value));
        }
        lock (_gate)
        {
            Write(key, StoredValue.Of(value), default);
        }
    }

    /// <summary>Stores a text, persisted like <see cref="SetInt"/> (not traced: the trace reports integer values).</summary>
    /// <exception cref="ArgumentException">The key or value is not valid UTF-16 text.</exception>
    public void SetString(string key, string value)
    {
        ValidateText(key, nameof(key));
        ValidateText(value, nameof(value));
        lock (_gate)
        {
            Write(key, StoredValue.Of(value), default);
        }
    }

    /// <summary>Removes a key, persisted like <see cref="SetInt"/>; traced as a <c>store_delete</c> event.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_values.Remove(key) && !_unsaved)
            {
                return;
            }
            Changed(StoreEvent.Delete(key));
        }
    }

    /// <summary>Removes every key, persisted like <see cref="SetInt"/>; traced as a <c>store_clear</c> event.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0 && !_unsaved)
            {
                return;
            }
            _values.Clear();
            Changed(StoreEvent.Clear);
        }
    }

    /// <summary>
    /// Holds every write until the returned scope is disposed, and then writes them to disk together
    /// and traces them; batches nest, and only the outermost one's end writes. Reads see the writes at
    /// once. A process killed inside a batch keeps the file as it was before the batch.
    /// </summary>
    public StoreBatch BeginBatch()
    {
        lock (_gate)
        {
            _batchDepth++;
        }
        return new StoreBatch(this);
    }

    /// <summary>Writes now whatever is not on disk: the writes of an open batch so far, or a write that failed earlier.</summary>
    public void Save()
    {
        lock (_gate)
        {
            if (_pending || _unsaved)
            {
                _touched = true;
                _pending = true;
                Commit();
            }
        }
    }

    private static void PrepareDirectory(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new DataDirectoryException(directory, "it cannot be created: " + e.Message, e);
        }

        // Creating a folder can succeed where writing into it does not (read-only mounts, permissions).
        string probe = Path.Combine(directory, $".write-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (var fs = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.WriteByte(0);
                fs.Flush(flushToDisk: true);
            }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AtomicFile.TryDelete(probe);
            throw new DataDirectoryException(directory, "it cannot be written: " + e.Message, e);
        }
    }

    private static void ValidateText(string text, string parameterName)
    {
        ArgumentNullException.ThrowIfNull(text, parameterName);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                throw new ArgumentException($"The text has an unpaired surrogate at index {i} and cannot be saved.", parameterName);
            }
        }
    }

    private void Write(string key, StoredValue value, StoreEvent traced)
    {
        if (!_unsaved && _values.TryGetValue(key, out StoredValue old) && old.Equals(value))
        {
            // Nothing to rewrite, but the write is still told, in its place among the others.
            _touched = true;
            Record(traced);
            return;
        }
        _values[key] = value;
        Changed(traced);
    }

    private void Changed(StoreEvent traced)
    {
        _pending = true;
        _touched = true;
        Record(traced);
    }

    private void Record(StoreEvent traced)
    {
        if (traced.Kind != StoreEventKind.None)
        {
            _untraced.Add(traced);
        }
        if (_batchDepth == 0)
        {
            Commit();
        }
    }

    internal void EndBatch()
    {
        lock (_gate)
        {
            // A scope disposed once too often has nothing left to end.
            if (_batchDepth == 0 || --_batchDepth > 0)
            {
                return;
            }
            Commit();
        }
    }

    /// <summary>Writes the file if anything changed, then traces what it holds; a failed write traces nothing.</summary>
    private void Commit()
    {
        if (!_touched)
        {
            return;
        }
        _touched = false;
        bool durable = !_pending || Persist();
        if (durable)
        {
            foreach (StoreEvent e in _untraced)
            {
                Tell(e);
            }
        }
        _untraced.Clear();
    }

    private void Tell(StoreEvent e)
    {
        if (!_trace.Enabled)
        {
            return;
        }
        if (e.Kind == StoreEventKind.Set)
        {
            _trace.Store(e.Key!, e.Value);
            return;
        }
        using TraceEvent line = _trace.Begin(e.Kind == StoreEventKind.Delete ? "store_delete" : "store_clear");
        if (e.Kind == StoreEventKind.Delete)
        {
            line.Field("key", e.Key!);
        }
    }

    private bool Persist()
    {
        _pending = false;
        if (_path is null)
        {
            return true;
        }
        try
        {
            AtomicFile.Write(_path, StoreFile.Serialize(_values), _path + LastGoodSuffix, _seam);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unsaved = true;
            _log.Error($"Could not save '{_path}': {e.Message}. The values are kept in memory and saved with the next write.");
            return false;
        }
        _unsaved = false;
        return true;
    }

    private void RemoveLeftoverTempFiles()
    {
        IReadOnlyList<string> removed;
        try
        {
            removed = AtomicFile.RemoveLeftovers(_path!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataDirectoryException(_directory!, "it cannot be listed: " + e.Message, e);
        }
        foreach (string leftover in removed)
        {
            _log.Info($"Removed '{leftover}', left over from an interrupted save.");
        }
    }

    private void Load(TimeProvider clock)
    {
        if (Directory.Exists(_path))
        {
            throw new DataDirectoryException(_path!, "a folder stands where the store file belongs");
        }
        string? damage = TryLoad(_path!);
        if (damage is null)
        {
            return;
        }
        string lastGood = _path + LastGoodSuffix;
        string? lastDamage = TryLoad(lastGood);
        string outcome = lastDamage switch
        {
            null => $"restored the last good copy '{lastGood}'",
            "" => "started from defaults",
            _ => $"the last good copy '{lastGood}' is damaged too ({lastDamage}), so started from defaults",
        };
        if (damage.Length > 0)
        {
            MoveAside(damage, outcome, clock);
        }
        else if (lastDamage is null)
        {
            _log.Warning($"The saved data '{_path}' is missing; {outcome}.");
        }
        else if (lastDamage.Length > 0)
        {
            _log.Error($"The saved data '{_path}' is missing and {outcome}.");
        }
    }

    /// <summary>Null when <paramref name="path"/> was read into the values; "" when there is no file; else what is wrong with it.</summary>
    private string? TryLoad(string path)
    {
        byte[] bytes;
        try
        {
            bytes = GuardedFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            return "";
        }
        catch (FileRefusedException e)
        {
            return "the file " + e.Reason;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataDirectoryException(path, "the store file cannot be read: " + e.Message, e);
        }
        if (StoreFile.TryParse(bytes, _values, out string reason))
        {
            return null;
        }
        _values.Clear();
        return reason;
    }

    private enum StoreEventKind
    {
        None,
        Set,
        Delete,
        Clear,
    }

    /// <summary>A write as its trace line tells it.</summary>
    private readonly record struct StoreEvent(StoreEventKind Kind, string? Key, int Value)
    {
        public static StoreEvent Clear => new(StoreEventKind.Clear, null, 0);

        public static StoreEvent Set(string key, int value) => new(StoreEventKind.Set, key, value);

        public static StoreEvent Delete(string key) => new(StoreEventKind.Delete, key, 0);
    }

    private void MoveAside(string reason, string outcome, TimeProvider clock)
    {
        string stamp = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = _path + DamagedInfix + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = _path + DamagedInfix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        try
        {
            File.Move(_path!, target);
            _log.Error($"The saved data '{_path}' is damaged ({reason}); moved it to '{target}' and {outcome}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The saved data '{_path}' is damaged ({reason}) and could not be moved aside ({e.Message}); {outcome}, the next write replaces it.");
        }
    }
}
