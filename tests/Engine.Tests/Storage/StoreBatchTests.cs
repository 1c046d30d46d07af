/*
 * Checks when the store's writes reach the disk and the trace, by comparing three views: the
 * store's own getters, the JSON file parsed directly, and the captured trace lines. The
 * constructor connects a log sink and a trace capture to the engine before a test opens its store,
 * so no line is missed. Two tests batch by hand with BeginBatch, while the frame test lets a
 * component write during an engine step. The failure test builds its own engine, because disposing
 * that engine is part of what it checks.
 */
using System.Text.Json;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Storage;
using Swarmline.Engine.Tests.Platform;

namespace Swarmline.Engine.Tests.Storage;

public sealed class StoreBatchTests : IDisposable
{
    private readonly EngineContext _engine = new();
    private readonly TempFolder _folder = new();
    private readonly MemoryLogSink _log = new();
    private readonly TraceCapture _capture = new();

    public StoreBatchTests()
    {
        _engine.Log.AddSink(_log);
        _engine.Trace.Open(_capture);
    }

    /// <summary>
    /// The engine goes first, since its disposal saves unsaved values and the folder must still
    /// exist then.
    /// </summary>
    public void Dispose()
    {
        _engine.Dispose();
        _folder.Dispose();
    }

    private string StorePath => _folder.File(KeyValueStore.FileName);

    /// <summary>The integers in the store's file now, "key=value" in file order; empty when there is no file.</summary>
    private List<string> IntsOnDisk()
    {
        if (!File.Exists(StorePath))
        {
            return [];
        }
        using var doc = JsonDocument.Parse(File.ReadAllBytes(StorePath));
        // ToList must run before the return disposes the document that the lazy query reads from.
        return doc.RootElement.GetProperty("ints").EnumerateObject().Select(p => $"{p.Name}={p.Value.GetInt32()}").ToList();
    }

    /// <summary>
    /// Keeps trace order and repeats, so a key written twice gives two entries.
    /// </summary>
    private List<string> StoreLines() =>
        _capture.Events("store").ConvertAll(e => $"{e.GetProperty("key").GetString()}={e.GetProperty("value").GetInt32()}");

    [Fact]
    public void Writes_in_nested_batches_are_read_at_once_and_reach_the_disk_together_when_the_outermost_ends()
    {
        KeyValueStore store = _engine.OpenStore(_folder.Path);
        store.SetInt("Level", 1);
        var onDiskWhenTraced = new List<List<string>>();
        // Hooked up only after Level=1 was traced, so that line takes no snapshot of the file.
        _capture.OnWrite = () => onDiskWhenTraced.Add(IntsOnDisk());

        using (store.BeginBatch())
        {
            store.SetInt("Coins", 5);
            using (store.BeginBatch())
            {
                store.SetInt("Level", 2);
                // Writing an unchanged value still gets its own trace line, hence Level=2 twice
                // below.
                store.SetInt("Level", 2);
            }
            store.SetInt("Coins", 6);
            // Deleting a key that was never set adds no trace line.
            store.DeleteKey("Gone");

            Assert.Equal(6, store.GetInt("Coins"));
            Assert.Equal(2, store.GetInt("Level"));
            Assert.True(store.HasUnsavedChanges);
            // The inner batch has ended by now, but only the end of the outermost one may write
            // the file.
            Assert.Equal(["Level=1"], IntsOnDisk());
            Assert.Equal(["Level=1"], StoreLines());
        }

        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(["Level=1", "Coins=5", "Level=2", "Level=2", "Coins=6"], StoreLines());
        // Every line of the batch was written after the file held all of it.
        Assert.All(onDiskWhenTraced, ints => Assert.Equal(["Coins=6", "Level=2"], ints));
        // Five lines were traced in all, less the one before the hook.
        Assert.Equal(4, onDiskWhenTraced.Count);
    }

    [Fact]
    public void A_frames_writes_reach_the_disk_as_it_ends_and_their_lines_close_it()
    {
        KeyValueStore store = _engine.OpenStore(_folder.Path);
        Winner winner = new GameObject(_engine, "winner").AddComponent<Winner>();
        winner.Probe = IntsOnDisk;
        // Uses up frame 0 with the component unarmed, so the writes fall in frame 1.
        _engine.Step(0.02f);
        winner.Armed = true;

        _engine.Step(0.02f);

        // SeenOnDisk is null until the probe runs, so an empty list proves both that the update
        // ran and that no file existed yet.
        Assert.Equal([], winner.SeenOnDisk);
        Assert.Equal(["Coins=120", "Level=2", "LevelCount=2"], IntsOnDisk());
        List<JsonElement> lines = _capture.Events();
        // The log call came after the three writes, yet its line is first: store lines wait for
        // the save at the frame's end.
        Assert.Equal(["log", "store", "store", "store"], lines.ConvertAll(e => e.GetProperty("type").GetString()));
        Assert.All(lines, e => Assert.Equal(1, e.GetProperty("frame").GetInt64()));

        // Between frames a write is on disk before the call returns.
        store.SetInt("Coins", 7);
        Assert.Equal(["Coins=7", "Level=2", "LevelCount=2"], IntsOnDisk());
    }

    [Fact]
    public void A_batch_that_cannot_reach_the_disk_traces_nothing_keeps_its_values_and_is_saved_on_exit()
    {
        string data = Path.Combine(_folder.Path, "data");
        var engine = new EngineContext();
        var log = new MemoryLogSink();
        engine.Log.AddSink(log);
        var capture = new TraceCapture();
        engine.Trace.Open(capture);
        KeyValueStore store = engine.OpenStore(data);

        using (store.BeginBatch())
        {
            store.SetInt("Coins", 50);
            // With its folder gone, the save at the end of the batch has to fail.
            Directory.Delete(data, recursive: true);
        }

        Assert.Equal(50, store.GetInt("Coins"));
        Assert.True(store.HasUnsavedChanges);
        Assert.True(log.Contains(LogLevel.Error, Path.Combine(data, KeyValueStore.FileName)));
        Assert.Empty(capture.Events("store"));

        // The folder must be back before Dispose, whose save is the second attempt.
        Directory.CreateDirectory(data);
        engine.Dispose();

        Assert.False(store.HasUnsavedChanges);
        // A second store reads the value from the file, not from the first store's memory.
        Assert.Equal(50, KeyValueStore.Open(data, _engine.Log, _engine.Trace).GetInt("Coins"));
    }

    /// <summary>Does a won level's writes in one update, with a log line after them, and looks at the file then.</summary>
    private sealed class Winner : Component
    {
        public bool Armed { get; set; }

        public Func<List<string>> Probe { get; set; } = () => [];

        public List<string>? SeenOnDisk { get; private set; }

        protected override void Update()
        {
            if (!Armed)
            {
                return;
            }
            // Disarmed first, so later frames do not repeat the writes.
            Armed = false;
            KeyValueStore store = Engine.Store;
            store.SetInt("Coins", 120);
            store.SetInt("LevelCount", 2);
            store.SetInt("Level", 2);
            SeenOnDisk = Probe();
            Engine.Log.Info("won");
        }
    }
}
