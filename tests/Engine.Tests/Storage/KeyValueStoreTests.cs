/*
 * Tests the key-value store, both in memory and backed by a JSON file. Most tests write through
 * one store and then call Open again, so the second store can know only what reached the disk. The
 * others plant a damaged, leftover or misplaced file first and check what opening does with it.
 * Each test has its own temporary folder, an engine that supplies log and trace, a log sink to
 * search, and a fixed clock that makes the names of files moved aside predictable.
 */
using System.Text;
using System.Text.Json;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Storage;
using Swarmline.Engine.Tests.Platform;

namespace Swarmline.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2026, 12, 22, 21, 55, 0, TimeSpan.Zero);

    private readonly EngineContext _engine = new();
    private readonly TempFolder _folder = new();
    private readonly MemoryLogSink _log = new();

    /// <summary>
    /// The sink is attached before a test can open a store, so messages logged during opening are
    /// captured too.
    /// </summary>
    public KeyValueStoreTests() => _engine.Log.AddSink(_log);

    public void Dispose()
    {
        // The engine goes first, since a test may have given it a store inside this folder.
        _engine.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Builds a new store from the folder on each call and shares nothing with earlier ones, which
    /// is what makes reopening a proof of persistence.
    /// </summary>
    private KeyValueStore Open(string? folder = null) =>
        KeyValueStore.Open(folder ?? _folder.Path, _engine.Log, _engine.Trace, new FixedClock(Now));

    private string StorePath => _folder.File(KeyValueStore.FileName);

    [Fact]
    public void Keys_first_written_in_play_to_a_store_in_memory_allocate_nothing()
    {
        var store = new KeyValueStore(_engine.Log, _engine.Trace);
        // The key strings are built before the measurement starts, so their own allocations are
        // not counted against the store.
        string[] keys = Enumerable.Range(0, 30).Select(i => "Key" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // The write path compiled first.
        store.SetInt("Warm", 1);

        // The counter covers this thread alone, so tests running in parallel do not disturb it. It
        // is read again before the assertions, which may allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (string key in keys)
        {
            store.SetInt(key, 7);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // 30 measured keys plus the warm-up key.
        Assert.Equal(31, store.Count);
        Assert.Equal(7, store.GetInt("Key29", 0));
        Assert.True(bytes == 0, $"{bytes} bytes for 30 new keys");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Absent_keys_read_as_the_callers_default(bool onDisk)
    {
        KeyValueStore store = onDisk ? Open() : new KeyValueStore(_engine.Log, _engine.Trace);

        Assert.Equal(1, store.GetInt("Level", 1));
        Assert.Equal(-5, store.GetInt("Coins", -5));
        Assert.Equal(0.25f, store.GetFloat("Volume", 0.25f));
        Assert.Equal("none", store.GetString("Name", "none"));
        Assert.False(store.HasKey("Level"));
        // Reading and opening leave no file behind; the file appears only with a first write.
        Assert.False(File.Exists(StorePath));
    }

    [Fact]
    public void A_new_context_has_an_in_memory_store_and_the_host_can_open_the_file_backed_one()
    {
        Assert.False(_engine.Store.IsPersistent);
        _engine.Store.SetInt("Coins", 5);
        Assert.Equal(5, _engine.Store.GetInt("Coins", 0));

        KeyValueStore opened = _engine.OpenStore(_folder.Path);

        // Opening replaces the context's store, so code that reads it from the engine afterwards
        // gets the file-backed one.
        Assert.Same(opened, _engine.Store);
        Assert.True(opened.IsPersistent);
        Assert.Equal(StorePath, opened.FilePath);
    }

    [Fact]
    public void Values_written_are_read_back_by_a_new_store_on_the_same_folder()
    {
        KeyValueStore first = Open();
        first.SetInt("Level", 3);
        first.SetInt("Coins", -100);
        first.SetInt("Max", int.MaxValue);
        first.SetFloat("Volume", 0.1f);
        // Quotes need escaping in JSON, and the last character lies outside the 16-bit range and
        // is held as a surrogate pair, so the text exercises both escaping and encoding.
        first.SetString("Name", "honey \"bee\" ÷ \u00e9\U0001F41D");
        // The same key is written as an integer and then as text. The later kind must replace the
        // earlier one, so reading it as an integer gives the caller's 42, not the old 1.
        first.SetInt("Changed", 1);
        first.SetString("Changed", "now a text");

        KeyValueStore second = Open();

        Assert.Equal(3, second.GetInt("Level", 1));
        Assert.Equal(-100, second.GetInt("Coins", 0));
        Assert.Equal(int.MaxValue, second.GetInt("Max", 0));
        Assert.Equal(0.1f, second.GetFloat("Volume", 0f));
        Assert.Equal("honey \"bee\" ÷ \u00e9\U0001F41D", second.GetString("Name"));
        Assert.Equal("now a text", second.GetString("Changed"));
        Assert.Equal(StoredValueKind.String, second.KindOf("Changed"));
        Assert.Equal(42, second.GetInt("Changed", 42));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp"));
    }

    [Fact]
    public void The_file_is_readable_json_with_a_format_version()
    {
        KeyValueStore store = Open();
        store.SetInt("Level", 3);
        store.SetFloat("Volume", 0.5f);

        string text = File.ReadAllText(StorePath);
        using var doc = JsonDocument.Parse(text);

        // Trailing white space is trimmed first, so the newline found must lie between parts of
        // the document and not merely end the file.
        Assert.Contains('\n', text.TrimEnd());
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        Assert.Equal(3, doc.RootElement.GetProperty("ints").GetProperty("Level").GetInt32());
        Assert.Equal(0.5, doc.RootElement.GetProperty("floats").GetProperty("Volume").GetDouble());
    }

    [Fact]
    public void A_write_replaces_the_file_whole_and_never_rewrites_it_in_place()
    {
        KeyValueStore store = Open();
        store.SetInt("Level", 1);
        byte[] before = File.ReadAllBytes(StorePath);
        // Sharing for deletion lets the store replace the file while this handle is open; without
        // it, Windows would refuse the replacement.
        using var oldFile = new FileStream(StorePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        store.SetInt("Level", 2);

        // The old file is untouched (a reader, or a kill mid-write, sees all of it); the name now holds the new one.
        byte[] seenThroughOldHandle = new byte[before.Length + 16];
        // The buffer has 16 spare bytes, so an old file that had grown would yield more bytes than
        // before and fail the comparison. An in-place rewrite would show through this handle as
        // well.
        int n = oldFile.Read(seenThroughOldHandle);
        Assert.Equal(before, seenThroughOldHandle[..n]);
        Assert.Equal(2, Open().GetInt("Level", 0));
    }

    [Fact]
    public void Deleting_keys_is_persisted()
    {
        KeyValueStore store = Open();
        store.SetInt("Level", 3);
        store.SetInt("Coins", 7);
        store.DeleteKey("Level");

        KeyValueStore reopened = Open();
        Assert.False(reopened.HasKey("Level"));
        Assert.Equal(7, reopened.GetInt("Coins", 0));

        reopened.DeleteAll();
        // Clearing must reach the disk too, or the reopened store would still find Coins.
        Assert.Equal(0, Open().Count);
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
        // A correct beginning, so the cases that use it are rejected for what follows and not for
        // their header.
        const string Head = "{\"format\":\"swarmline-store\",\"version\":1,";
        return new TheoryData<string, byte[]>
        {
            { "not JSON", Utf8("this is not json") },
            { "empty", [] },
            { "truncated", Utf8(Head + "\"ints\":{\"Level\":3") },
            { "top level array", Utf8("[1,2,3]") },
            { "null", Utf8("null") },
            { "no format name", Utf8("{\"version\":1,\"ints\":{}}") },
            { "newer version", Utf8("{\"format\":\"swarmline-store\",\"version\":2,\"ints\":{}}") },
            { "text where an integer belongs", Utf8(Head + "\"ints\":{\"Level\":\"3\"}}") },
            { "fraction where an integer belongs", Utf8(Head + "\"ints\":{\"Level\":3.5}}") },
            { "integer out of range", Utf8(Head + "\"ints\":{\"Coins\":3000000000}}") },
            { "float out of range", Utf8(Head + "\"floats\":{\"Volume\":1e40}}") },
            { "NaN written as text", Utf8(Head + "\"floats\":{\"Volume\":\"NaN\"}}") },
            { "section not an object", Utf8(Head + "\"ints\":[1]}") },
            { "key in two sections", Utf8(Head + "\"ints\":{\"A\":1},\"strings\":{\"A\":\"x\"}}") },
            { "invalid UTF-8", [.. Utf8(Head + "\"strings\":{\"Name\":\""), 0xC3, 0x28, .. Utf8("\"}}")] },
            { "broken surrogate escape", Utf8(Head + "\"strings\":{\"Name\":\"\\ud800\"}}") },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_logged_with_its_path_and_defaults_are_used(string what, byte[] content)
    {
        File.WriteAllBytes(StorePath, content);

        KeyValueStore store = Open();

        // The suffix is the fixed clock's UTC time down to the second, so the name can be written
        // out here.
        string aside = StorePath + ".damaged-20261222T215500Z";
        Assert.True(File.Exists(aside), what);
        // The content is compared byte for byte, because the point of moving the file aside is
        // that nothing in it is lost.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(StorePath));
        Assert.Equal(0, store.Count);
        Assert.Equal(1, store.GetInt("Level", 1));
        Assert.True(_log.Contains(LogLevel.Error, StorePath), what);
        Assert.True(_log.Contains(LogLevel.Error, aside), what);

        // After the damaged file is out of the way the store still has to work: this write creates
        // a fresh file that opens normally.
        store.SetInt("Level", 2);
        Assert.Equal(2, Open().GetInt("Level", 1));
    }

    [Fact]
    public void Two_damaged_files_in_the_same_second_keep_both()
    {
        File.WriteAllText(StorePath, "garbage one");
        Open();
        // The clock does not advance, so the second file wants the name the first already holds
        // and must get the suffix -2 instead of overwriting it.
        File.WriteAllText(StorePath, "garbage two");
        Open();

        Assert.Equal("garbage one", File.ReadAllText(StorePath + ".damaged-20261222T215500Z"));
        Assert.Equal("garbage two", File.ReadAllText(StorePath + ".damaged-20261222T215500Z-2"));
    }

    [Fact]
    public void A_temp_file_left_by_a_killed_write_is_ignored_and_removed()
    {
        Open().SetInt("Level", 4);
        string leftover = StorePath + ".0123456789abcdef0123456789abcdef.tmp";
        // Cut off in mid-write and holding a different level. If the store read it, the level
        // would be 9 or a damaged file would appear; the test rules out both.
        File.WriteAllText(leftover, "{\"format\":\"swarmline-store\",\"version\":1,\"ints\":{\"Level\":9");

        KeyValueStore store = Open();

        Assert.Equal(4, store.GetInt("Level", 1));
        Assert.False(File.Exists(leftover));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
    }

    [Fact]
    public void A_missing_data_folder_is_created()
    {
        string nested = Path.Combine(_folder.Path, "a", "b");

        Open(nested).SetInt("Level", 2);

        Assert.Equal(2, Open(nested).GetInt("Level", 1));
    }

    [Fact]
    public void A_data_folder_under_a_regular_file_is_a_clear_start_up_error()
    {
        string file = _folder.File("plain-file");
        File.WriteAllText(file, "x");
        // A folder cannot be created below a regular file, so opening has to fail here and not at
        // some later write.
        string folder = Path.Combine(file, "data");

        DataDirectoryException e = Assert.Throws<DataDirectoryException>(() => Open(folder));

        Assert.Equal(folder, e.Path);
        Assert.Contains(folder, e.Message);
        Assert.False(string.IsNullOrWhiteSpace(e.Reason));
    }

    [Fact]
    public void A_folder_where_the_store_file_belongs_is_a_clear_start_up_error()
    {
        Directory.CreateDirectory(StorePath);

        DataDirectoryException e = Assert.Throws<DataDirectoryException>(() => Open());

        // The exception names the store file itself, whereas the test above expects the folder, so
        // the message points at the path that is in the way.
        Assert.Equal(StorePath, e.Path);
    }

    [Fact]
    public void Each_integer_write_is_traced_once_it_is_on_disk()
    {
        var capture = new TraceCapture();
        _engine.Trace.Open(capture);
        KeyValueStore store = Open();
        var onDiskWhenTraced = new List<int?>();
        // Runs at the moment an event is written and reads the file back, so it records what was
        // on disk just then. A missing key is recorded as null, which would expose a trace that
        // came before its write.
        capture.OnWrite = () =>
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(StorePath));
            onDiskWhenTraced.Add(doc.RootElement.GetProperty("ints").TryGetProperty("Coins", out JsonElement v) ? v.GetInt32() : null);
        };

        store.SetInt("Coins", 300);
        // Writing an equal value is still traced, which is why the expected list holds 300 twice.
        store.SetInt("Coins", 300);
        store.SetInt("Coins", 100);

        List<JsonElement> events = capture.Events("store");
        Assert.Equal([300, 300, 100], events.ConvertAll(e => e.GetProperty("value").GetInt32()));
        Assert.All(events, e => Assert.Equal("Coins", e.GetProperty("key").GetString()));
        Assert.Equal([300, 300, 100], onDiskWhenTraced);
    }

    [Fact]
    public void A_write_that_cannot_reach_the_disk_is_logged_kept_in_memory_and_saved_later()
    {
        var capture = new TraceCapture();
        _engine.Trace.Open(capture);
        string folder = Path.Combine(_folder.Path, "data");
        KeyValueStore store = Open(folder);
        store.SetInt("Level", 2);
        // With the folder gone the next write has nowhere to go; the store does not recreate it,
        // so the failure is certain.
        Directory.Delete(folder, recursive: true);

        store.SetInt("Coins", 50);

        Assert.Equal(50, store.GetInt("Coins", 0));
        Assert.True(store.HasUnsavedChanges);
        Assert.True(_log.Contains(LogLevel.Error, Path.Combine(folder, KeyValueStore.FileName)));
        // Only the successful write of Level was traced, since an event stands for a value that is
        // on disk.
        Assert.Single(capture.Events("store"));

        Directory.CreateDirectory(folder);
        // Saving writes everything held in memory, so the new file contains Level from the lost
        // file as well as the unsaved Coins.
        store.Save();

        Assert.False(store.HasUnsavedChanges);
        KeyValueStore reopened = Open(folder);
        Assert.Equal(2, reopened.GetInt("Level", 1));
        Assert.Equal(50, reopened.GetInt("Coins", 0));
    }

    [Fact]
    public void Reading_a_key_as_another_type_gives_the_default()
    {
        var store = new KeyValueStore(_engine.Log, _engine.Trace);
        store.SetFloat("Volume", 0.5f);

        // A stored float is not converted: the integer read returns its default of 7, yet the key
        // still counts as present.
        Assert.Equal(7, store.GetInt("Volume", 7));
        Assert.Equal("d", store.GetString("Volume", "d"));
        Assert.True(store.HasKey("Volume"));
    }

    /// <summary>
    /// JSON has no number for NaN or infinity, and an unpaired surrogate has no valid UTF-8 form,
    /// so neither could be read back as written.
    /// </summary>
    public static TheoryData<string, Action<KeyValueStore>> BadArguments() => new()
    {
        { "null key", s => s.SetInt(null!, 1) },
        { "unpaired surrogate in key", s => s.SetInt("a\ud800", 1) },
        { "NaN", s => s.SetFloat("f", float.NaN) },
        { "infinity", s => s.SetFloat("f", float.PositiveInfinity) },
        { "null text", s => s.SetString("s", null!) },
        { "unpaired surrogate in text", s => s.SetString("s", "\udc00x") },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Values_that_cannot_be_stored_are_refused_with_an_argument_exception(string what, Action<KeyValueStore> write)
    {
        KeyValueStore store = Open();

        // ThrowsAny also accepts derived types such as ArgumentNullException, which Throws would
        // reject.
        Assert.ThrowsAny<ArgumentException>(() => write(store));
        // The refusal must come before any change: nothing is added in memory and no file is
        // created.
        Assert.Equal(0, store.Count);
        Assert.False(File.Exists(StorePath), what);
    }
}
