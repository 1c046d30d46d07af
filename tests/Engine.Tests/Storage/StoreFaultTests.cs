/*
 * Tests that a save interrupted or refused at a given step never leaves a mix of old and new
 * values, and that a bad file gives way to the last good copy. Prepare builds a starting folder
 * with an ordinary store. The first two tests then open it through a ScriptedDisk, run Act in a
 * batch and compare Snapshots taken before, after and from a freshly opened store. The last two
 * spoil the file by hand between Prepare and Open. Act and Snapshot must agree on the keys: one
 * that Snapshot leaves out would go unchecked.
 */
using System.Diagnostics;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Storage;
using Swarmline.Engine.Tests.Platform;

namespace Swarmline.Engine.Tests.Storage;

/// <summary>Kills, failing disks and power cuts aimed at each step of the store's write.</summary>
public sealed class StoreFaultTests
{
    /// <summary>
    /// Each round picks a step, a kill with or without a power cut, and one of three starting
    /// folders, all from the round number.
    /// </summary>
    private const int RoundsPerAction = 30;

    private static readonly DiskStep[] Steps = Enum.GetValues<DiskStep>();

    /// <summary>The keys each player action writes together, as the game's save code writes them.</summary>
    public static TheoryData<string> Actions() => ["win", "purchase", "honeycomb payout", "clear"];

    /// <summary>
    /// New values mostly build on stored ones, so an action's result differs from its start. On an
    /// empty store a win gives Coins 40, LevelCount 2 and Level 2; after four prepared saves it
    /// gives Coins 343, LevelCount 2 and Level 7.
    /// </summary>
    private static void Act(string action, KeyValueStore s)
    {
        switch (action)
        {
            case "win":
                s.SetInt("Coins", s.GetInt("Coins") + 40);
                s.SetInt("LevelCount", s.GetInt("LevelCount", 1) + 1);
                s.SetInt("Level", s.GetInt("Level", 1) + 1);
                break;
            case "purchase":
                s.SetInt("AddBees", s.GetInt("AddBees", 1) + 1);
                s.SetInt("Coins", s.GetInt("Coins") - 100);
                break;
            case "honeycomb payout":
                s.SetInt("Fill", 12);
                s.SetInt("Coins", s.GetInt("Coins") + 500);
                s.SetInt("HoneyType", (s.GetInt("HoneyType") + 1) % 3);
                s.SetInt("CollectCount", s.GetInt("CollectCount") + 1);
                break;
            default:
                foreach (string key in new[] { "Coins", "AddBees", "Income", "LevelCount", "LevelPassingCount", "Level" })
                {
                    // Coins restart at 0 and the other keys at 1.
                    s.SetInt(key, key == "Coins" ? 0 : 1);
                }
                break;
        }
    }

    /// <summary>
    /// A missing key reads as -1, which keeps it apart from a stored 0 such as the Coins of a
    /// clear. Each snapshot therefore has the same nine keys, and two can be compared pair by pair.
    /// </summary>
    private static Dictionary<string, int> Snapshot(KeyValueStore s) =>
        new[] { "Coins", "Level", "LevelCount", "AddBees", "Income", "LevelPassingCount", "Fill", "HoneyType", "CollectCount" }
            .ToDictionary(k => k, k => s.GetInt(k, -1));

    /// <summary>Leaves the folder with no file (round 0 of 3), one save (1 of 3: no last good copy yet) or several.</summary>
    private static void Prepare(string folder, int round)
    {
        using var engine = new EngineContext();
        var store = KeyValueStore.Open(folder, engine.Log, engine.Trace);
        // Each pass is one batch and so one save. Round 2 makes four: Coins 300 to 303 with Level
        // 3 to 6, which leaves 303 and 6 in the file and 302 and 5 in the last good copy.
        for (int i = 0; i < (round % 3 == 2 ? 4 : round % 3); i++)
        {
            using StoreBatch save = store.BeginBatch();
            store.SetInt("Coins", 300 + i);
            store.SetInt("Level", 3 + i);
        }
    }

    [Theory]
    [MemberData(nameof(Actions))]
    public void An_action_killed_or_cut_off_at_any_step_of_its_write_is_stored_whole_or_not_at_all(string action)
    {
        int inconsistent = 0, stopped = 0, kept = 0;
        var failures = new List<string>();
        for (int round = 0; round < RoundsPerAction; round++)
        {
            using var folder = new TempFolder();
            Prepare(folder.Path, round);
            DiskStep step = Steps[round % Steps.Length];
            // The division comes first: one full pass over the steps only kills, the next also
            // cuts the power, and so on in turn.
            bool cutPower = round / Steps.Length % 2 == 1;
            // Built after Prepare, because its constructor takes the files it finds as what a
            // power cut would keep.
            var disk = new ScriptedDisk(folder.Path) { StopAt = step };
            var capture = new TraceCapture();
            Dictionary<string, int> before, after;
            using (var engine = new EngineContext())
            {
                engine.Trace.Open(capture);
                var store = KeyValueStore.OpenWith(folder.Path, engine.Log, engine.Trace, null, disk);
                before = Snapshot(store);
                // The write happens when the batch is disposed, so the kill comes out of the using
                // block and the try has to surround it.
                try
                {
                    using (store.BeginBatch())
                    {
                        Act(action, store);
                    }
                }
                catch (SimulatedKill)
                {
                    stopped++;
                }
                // Read from the store's memory, as the complete result the file is compared with.
                after = Snapshot(store);
            }
            if (cutPower)
            {
                disk.CutPower();
            }
            // A traced write counts as promised: once a store line is out, the old values are no
            // longer an acceptable outcome.
            bool told = capture.Events("store").Count > 0;

            using var reopened = new EngineContext();
            Dictionary<string, int> found = Snapshot(KeyValueStore.Open(folder.Path, reopened.Log, reopened.Trace));
            bool whole = Same(found, after);
            // For a win from Coins 303 and Level 6, finding 343 and 7 is whole, and 303 and 6
            // passes only if nothing was traced. Finding 343 with 6 fails in either case.
            if (!(whole || (!told && Same(found, before))))
            {
                inconsistent++;
                failures.Add($"round {round} at {step}{(cutPower ? " + power cut" : "")}: told={told} found {Show(found)}");
            }
            kept += whole ? 1 : 0;
        }

        Assert.True(inconsistent == 0, string.Join("\n", failures));
        // Every step is hit, apart from keeping the old file when there is none yet.
        Assert.InRange(stopped, RoundsPerAction * 2 / 3, RoundsPerAction);
        // Both outcomes must occur; if all rounds were kept or all were lost, the stops would not
        // fall on both sides of the point where the save takes effect.
        Assert.InRange(kept, 1, RoundsPerAction - 1);
    }

    /// <summary>Where the disk fails, as the write's steps are named, and the error it gives.</summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { nameof(DiskStep.TempWritten), "No space left on device" },
        { nameof(DiskStep.TempSynced), "Input/output error" },
        { nameof(DiskStep.BeforeKeep), "Input/output error" },
        { nameof(DiskStep.BeforeRename), "No space left on device" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failing_disk_is_reported_keeps_the_old_file_and_the_new_values_and_is_retried_untold(string step, string error)
    {
        using var folder = new TempFolder();
        // Round 2 gives a folder with both a current file and a last good copy.
        Prepare(folder.Path, 2);
        // Throws an IOException in place of the default kill. The disk clears StopAt when it
        // stops, so it fails once and later writes go through.
        var disk = new ScriptedDisk(folder.Path) { StopAt = Enum.Parse<DiskStep>(step), Failure = () => new IOException(error) };
        var capture = new TraceCapture();
        var log = new MemoryLogSink();
        using var engine = new EngineContext();
        engine.Trace.Open(capture);
        engine.Log.AddSink(log);
        var store = KeyValueStore.OpenWith(folder.Path, engine.Log, engine.Trace, null, disk);
        Dictionary<string, int> before = Snapshot(store);

        // There is no try here: the store has to handle the IOException itself, and one escaping
        // the batch would fail the test.
        using (store.BeginBatch())
        {
            Act("win", store);
        }

        Assert.True(disk.Stopped);
        Assert.True(log.Contains(LogLevel.Error, error));
        Assert.Empty(capture.Events("store"));
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(before["Level"] + 1, store.GetInt("Level"));
        // The half-made temporary file must not be left behind.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
        // A second store reads the folder while the first still holds its unsaved values, and must
        // find the old ones.
        using (var other = new EngineContext())
        {
            Assert.Equal(before, Snapshot(KeyValueStore.Open(folder.Path, other.Log, other.Trace)));
        }

        // The disk no longer stops, so this attempt succeeds.
        store.Save();

        // The retry is not traced either: the lines went with the batch that failed.
        Assert.Empty(capture.Events("store"));
        Assert.False(store.HasUnsavedChanges);
        using var last = new EngineContext();
        Assert.Equal(Snapshot(store), Snapshot(KeyValueStore.Open(folder.Path, last.Log, last.Trace)));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("truncated")]
    [InlineData("missing")]
    public void A_damaged_or_missing_file_is_replaced_by_the_last_good_copy_and_logged(string damage)
    {
        using var folder = new TempFolder();
        Prepare(folder.Path, 2);
        string path = folder.File(KeyValueStore.FileName);
        // Read before the damage, to compare with the copy after the next save.
        byte[] good = File.ReadAllBytes(path + KeyValueStore.LastGoodSuffix);
        switch (damage)
        {
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "truncated":
                // The first 20 bytes leave a JSON object without its end, which cannot be parsed.
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..20]);
                break;
            default:
                File.Delete(path);
                break;
        }
        var log = new MemoryLogSink();
        using var engine = new EngineContext();
        engine.Log.AddSink(log);

        var store = KeyValueStore.Open(folder.Path, engine.Log, engine.Trace);

        // The last good copy is the save before the last: Coins 302, Level 5.
        Assert.Equal((302, 5), (store.GetInt("Coins"), store.GetInt("Level")));
        // A missing file is only a warning, while one that is there but unreadable is an error.
        Assert.True(log.Contains(damage == "missing" ? LogLevel.Warning : LogLevel.Error, "restored the last good copy"));
        // Outside a batch this saves at once. That save must not put the damaged file in place of
        // the last good copy, so the copy's bytes are compared next.
        store.SetInt("Level", 6);
        Assert.Equal(good, File.ReadAllBytes(path + KeyValueStore.LastGoodSuffix));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("too large")]
    public void A_special_or_huge_store_file_is_refused_in_time_and_moved_aside(string kind)
    {
        using var folder = new TempFolder();
        Prepare(folder.Path, 2);
        string path = folder.File(KeyValueStore.FileName);
        // The path must be free: mkfifo, CreateSymbolicLink and FileMode.CreateNew all fail on an
        // existing name.
        File.Delete(path);
        switch (kind)
        {
            case "fifo":
                // Opening a pipe for reading normally blocks until a writer appears, and none ever
                // does here.
                using (var mkfifo = Process.Start("mkfifo", path))
                {
                    mkfifo.WaitForExit();
                }
                break;
            case "/dev/zero":
                // Reading through this link never reaches an end, so a store that read to the end
                // of the file would not finish.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                using (var fs = new FileStream(path, FileMode.CreateNew))
                {
                    // One byte over the limit, set as a length without writing any content.
                    fs.SetLength(KeyValueStore.MaxFileBytes + 1);
                }
                break;
        }
        var log = new MemoryLogSink();
        using var engine = new EngineContext();
        engine.Log.AddSink(log);
        var clock = Stopwatch.StartNew();

        var store = KeyValueStore.Open(folder.Path, engine.Log, engine.Trace);

        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 10);
        // 302 comes from the last good copy; the deleted file held 303.
        Assert.Equal(302, store.GetInt("Coins"));
        // Counts file system entries of any kind, as what was moved aside may be a pipe or a link.
        Assert.Single(Directory.GetFileSystemEntries(folder.Path, "*.damaged-*"));
        Assert.True(log.Contains(LogLevel.Error, "restored the last good copy"));
    }

    /// <summary>
    /// Keys are unique, so equal counts and no pair of a missing from b mean the two are equal.
    /// </summary>
    private static bool Same(Dictionary<string, int> a, Dictionary<string, int> b) => a.Count == b.Count && !a.Except(b).Any();

    private static string Show(Dictionary<string, int> values) => string.Join(",", values.Select(p => $"{p.Key}={p.Value}"));
}
