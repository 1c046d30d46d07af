/*
 * Checks that ad revenue records stay on disk until the backend acknowledges them, and leave the
 * outbox otherwise only by the age limit, the size limit or damage. Most tests pay through a
 * GameRun's fake ad units, step frames until posts succeed or fail, then compare the delivery's
 * unsent count with the files in the outbox folder. Tests that span several runs dispose one
 * before starting the next on the same data folder, so only the files carry records across. The
 * far end is a dead address, a failing server, a flaky proxy or a working loopback backend, as the
 * case needs.
 */
using System.Diagnostics;
using System.Text.Json;
using _Scripts;
using Swarmline.Engine.Files;
using Swarmline.Engine.Logging;
using Swarmline.Game.Tests.Monetization;
using HttpsRevenueSender = DefaultNamespace.HttpsRevenueSender;
using RevenueDeliveryService = DefaultNamespace.RevenueDeliveryService;
using RevenueOutbox = DefaultNamespace.RevenueOutbox;
using RevenueRecord = DefaultNamespace.RevenueRecord;

namespace Swarmline.ReliabilityNet.Tests;

/// <summary>
/// Two clocks matter here. Re-send delays follow the engine's unscaled clock, which moves with
/// stepped frames, while a record's time and age come from the TimeProvider, which some tests
/// replace with a ManualClock to jump days without stepping.
/// </summary>
public sealed class RevenueOutboxTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// The two counts differ so that the totals below can be told apart: 12 left over, 16 stored in
    /// all.
    /// </summary>
    private const int RecordsInFirstRun = 12;
    private const int RecordsInSecondRun = 4;

    [Fact]
    public async Task Records_made_while_the_backend_is_down_Should_all_be_stored_once_in_the_next_run()
    {
        string data = TestFolders.NewDataFolder();
        string outbox = Path.Combine(data, RevenueOutbox.FolderName);
        try
        {
            using (var first = new GameRun(new AdsEndpoints { BackendBaseAddress = TestFolders.DeadAddress() }, data))
            {
                Pay(first, RecordsInFirstRun);
                // The first refused post holds the rest back until its re-send delay has passed.
                Assert.True(first.StepUntil(() => first.Count(LogLevel.Error, "Error send revenue") >= 2, dt: 1f, speed: 1000));
                // A failed post removes nothing, so the record that was tried twice is still
                // counted with the eleven that waited.
                Assert.Equal(RecordsInFirstRun, first.Delivery.UnsentCount);
            }
            // Counted after the run is disposed: there is one file per record, and shutting down
            // leaves them in place.
            Assert.Equal(RecordsInFirstRun, Directory.GetFiles(outbox, "*.json").Length);
            // Kept aside to replay a crash between the backend's answer and the file's removal.
            string copy = Path.Combine(data, "outbox-copy");
            CopyFolder(outbox, copy);

            await using LoopbackBackend backend = await LoopbackBackend.StartAsync();
            // Started on the same folder, so the twelve earlier records can reach this run only
            // through their files.
            using (var second = new GameRun(backend.Endpoints with { PublicIpAddress = null }, data))
            {
                Pay(second, RecordsInSecondRun);
                Assert.True(second.StepUntil(() => second.Delivery.UnsentCount == 0, realSeconds: 30));
                // Successful answers are logged at Error level too, so this counts
                // acknowledgements: 12 left over plus 4 new gives 16.
                Assert.Equal(RecordsInFirstRun + RecordsInSecondRun, second.Count(LogLevel.Error, "Send revenue Revenue stored ok"));
            }
            Assert.Empty(Directory.GetFiles(outbox, "*.json"));

            // Puts the twelve acknowledged files back under their old names. The name carries the
            // record's id, so the backend sees the same keys a second time.
            CopyFolder(copy, outbox);
            using (var third = new GameRun(backend.Endpoints with { PublicIpAddress = null }, data))
            {
                Assert.True(third.StepUntil(() => third.Delivery.UnsentCount == 0, realSeconds: 30));
                // The backend must acknowledge a repeat as well, since the client deletes a file
                // only on an acknowledgement; otherwise the unsent count would not reach zero.
                Assert.Equal(RecordsInFirstRun, third.Count(LogLevel.Error, "Send revenue Revenue already stored ok"));
            }

            IReadOnlyList<AdsBackend.Storage.RevenueRecord> rows = await backend.Server.Database.ReadRecordsAsync();
            // Of 12 + 4 + 12 = 28 acknowledged posts only 16 may become rows.
            Assert.Equal(RecordsInFirstRun + RecordsInSecondRun, rows.Count);
            Assert.Equal(rows.Count, rows.Select(r => r.IdempotencyKey).Distinct().Count());
            // The distinct count alone would let one row without a key pass, because a missing key
            // counts as one more distinct value.
            Assert.All(rows, r => Assert.False(string.IsNullOrEmpty(r.IdempotencyKey)));
        }
        finally
        {
            TestFolders.TryDelete(data);
        }
    }

    [Fact]
    public async Task Records_made_in_the_trace_Should_equal_rows_stored_plus_records_waiting_with_no_duplicate()
    {
        const int PaidWhileFlaky = 40;
        const int PaidWhileDown = 5;
        string data = TestFolders.NewDataFolder();
        string trace = Path.Combine(data, "trace.jsonl");
        try
        {
            await using LoopbackBackend backend = await LoopbackBackend.StartAsync();
            using var proxy = new FlakyProxy(backend.BaseAddress);
            // Only the revenue posts' base address is switched to the proxy, so failures are
            // injected between the game and a backend that itself works.
            using (var run = new GameRun(backend.Endpoints with { BackendBaseAddress = proxy.BaseAddress, PublicIpAddress = null }, data))
            {
                // Opened before the first payment, so that the trace holds a log event for each
                // record made.
                run.Engine.Trace.Open(trace);
                // One paid impression every fifth frame while the backend fails in stretches.
                int paid = 0;
                Assert.True(run.StepUntil(() =>
                {
                    // The condition runs once per frame, so this pays at most once in each fifth
                    // frame. Forty payments span 39 × 5 = 195 frames, or 19.5 s of game time, long
                    // enough to meet both good and failing stretches.
                    if (paid < PaidWhileFlaky && run.Engine.Time.FrameCount % 5 == 0)
                    {
                        PayOne(run, paid++);
                    }
                    // The first phase ends only when the outbox has drained; anything left over
                    // would blur the count of records waiting in the second phase.
                    return paid == PaidWhileFlaky && run.Delivery.UnsentCount == 0;
                }, speed: 100), $"{run.Delivery.UnsentCount} unsent, {proxy.Forwarded} forwarded, {proxy.Failed} failed: "
                    + string.Join(" | ", run.Log.Lines.Where(l => l.Text.Contains("revenue", StringComparison.OrdinalIgnoreCase)).TakeLast(4).Select(l => l.Text)));
                // Then it is down for good: whatever is made now must wait in the outbox.
                proxy.FailAll = true;
                // Read after the proxy is told to fail everything, so a higher number later proves
                // that a post from this phase was tried and refused.
                int failedBefore = proxy.Failed;
                for (int i = 0; i < PaidWhileDown; i++)
                {
                    PayOne(run, paid++);
                }
                Assert.True(run.StepUntil(() => proxy.Failed > failedBefore && run.Delivery.UnsentCount == PaidWhileDown, speed: 100));
            }

            // Counts records from the trace, independently of the outbox and the database, so a
            // record lost between the two shows up as a difference. The file is read once the run
            // that wrote it has been disposed.
            int made = File.ReadLines(trace).Count(line =>
            {
                using var e = JsonDocument.Parse(line);
                return e.RootElement.GetProperty("type").GetString() == "log"
                    && e.RootElement.GetProperty("text").GetString()!.StartsWith("MaxEvent:", StringComparison.Ordinal);
            });
            IReadOnlyList<AdsBackend.Storage.RevenueRecord> rows = await backend.Server.Database.ReadRecordsAsync();
            // A file's name without its extension is the record's id, which is also the
            // idempotency key sent to the backend, so names and rows can be compared directly.
            string[] waiting = Directory.GetFiles(Path.Combine(data, RevenueOutbox.FolderName), "*.json").Select(Path.GetFileNameWithoutExtension).ToArray()!;
            var stored = rows.Select(r => r.IdempotencyKey).ToHashSet();

            output.WriteLine($"{made} records made, {rows.Count} rows stored, {waiting.Length} waiting; {proxy.Forwarded} posts forwarded, {proxy.Failed} failed");
            Assert.Equal(PaidWhileFlaky + PaidWhileDown, made);
            // The balance to keep: 45 made = 40 stored + 5 waiting.
            Assert.Equal(made, rows.Count + waiting.Length);
            Assert.Equal(rows.Count, stored.Count);
            // The totals could still match if one record were both stored and waiting while
            // another was lost; this rules that out.
            Assert.DoesNotContain(waiting, stored.Contains);
            Assert.Equal(PaidWhileDown, waiting.Length);
            // Guards the test itself: with hardly any failures the balance would hold without the
            // retry path being exercised.
            Assert.True(proxy.Failed >= 6, $"only {proxy.Failed} requests failed");
        }
        finally
        {
            TestFolders.TryDelete(data);
        }
    }

    [Fact]
    public void Failed_re_sends_Should_double_their_delay_up_to_the_cap()
    {
        string data = TestFolders.NewDataFolder();
        try
        {
            using var run = new GameRun(new AdsEndpoints { BackendBaseAddress = TestFolders.DeadAddress() }, data);
            // With a single record, each logged failure belongs to the same record and moves the
            // delay by at most one step.
            Pay(run, 1);
            var delays = new List<double> { run.Delivery.NextResendDelay };
            // One-second frames: the waits are real seconds of the engine's unscaled clock.
            Assert.True(run.StepUntil(() =>
            {
                // Sampled before each frame and added only on a change, so the list holds the
                // sequence of delays without repeats. Exact comparison is fine, as the values are
                // whole numbers.
                if (run.Delivery.NextResendDelay != delays[^1])
                {
                    delays.Add(run.Delivery.NextResendDelay);
                }
                // Seven values run from 5 to 5 × 2^6 = 320, the cap.
                return delays.Count >= 7;
            }, realSeconds: 30, dt: 1f, speed: 1000));
            // Two further failures at the cap need about 640 s of game time, hence the one-second
            // frames and the speed of 1000.
            int failuresBefore = run.Count(LogLevel.Error, "Error send revenue");
            // Two more re-sends at the cap: the delay stays there.
            Assert.True(run.StepUntil(() => run.Count(LogLevel.Error, "Error send revenue") >= failuresBefore + 2, realSeconds: 30, dt: 1f, speed: 1000));
            Assert.Equal([5d, 10, 20, 40, 80, 160, 320], delays);
            Assert.Equal(320d, run.Delivery.NextResendDelay);
            // However many times sending fails, the record itself is not given up.
            Assert.Equal(1, run.Delivery.UnsentCount);
        }
        finally
        {
            TestFolders.TryDelete(data);
        }
    }

    /// <summary>
    /// The stored form is an array of name and value pairs holding the seven form fields. It has no
    /// id, which comes from the file name, and no impression time.
    /// </summary>
    private const string GoodRecord =
        "[[\"idfa\",\"x\"],[\"bundle_id\",\"b\"],[\"revenue\",\"0.1\"],[\"ad_type\",\"rewarded\"],[\"device\",\"d\"],[\"countryCode\",\"DE\"],[\"network\",\"n\"]]";

    /// <summary>
    /// The cases are JSON cut short, a lone surrogate in a value, a lone surrogate in a key, a
    /// record lacking most fields, an object where an array of pairs is expected, and text that is
    /// not JSON. The surrogates are written as JSON escapes, so they only appear once the text is
    /// decoded.
    /// </summary>
    [Theory]
    [InlineData("[[\"idfa\",")]
    [InlineData("[[\"idfa\",\"\\ud800\"]]")]
    [InlineData("[[\"\\udc00\",\"x\"]]")]
    // Every key but one: not a record the backend could take.
    [InlineData("[[\"idfa\",\"x\"],[\"revenue\",\"0.1\"]]")]
    [InlineData("{\"idfa\":\"x\"}")]
    [InlineData("\u00ff\u00fe")]
    public void A_damaged_outbox_file_Should_be_logged_and_moved_aside_while_good_records_are_loaded(string content)
    {
        string data = TestFolders.NewDataFolder();
        try
        {
            string outbox = Path.Combine(data, RevenueOutbox.FolderName);
            Directory.CreateDirectory(outbox);
            File.WriteAllText(Path.Combine(outbox, "0123abcd.json"), content);
            // Looks like a write that stopped before its rename. It must be neither loaded nor
            // kept, unlike the damaged record, which is preserved.
            File.WriteAllText(Path.Combine(outbox, "89abcdef.json.tmp"), "[[\"id");
            File.WriteAllText(Path.Combine(outbox, "4567abcd.json"), GoodRecord);
            (List<RevenueRecord> loaded, MemoryLogSink sink) = Load(data);

            // The time is cleared before comparing because the file states none; everything else
            // must match, with the id taken from the file name.
            Assert.Equal(new RevenueRecord("4567abcd", "x", "b", "0.1", "rewarded", "d", "DE", "n"), Assert.Single(loaded) with { ImpressionTime = default });
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("0123abcd.json", StringComparison.Ordinal));
            Assert.False(File.Exists(Path.Combine(outbox, "0123abcd.json")));
            // Moving aside must keep the content unchanged, so that a damaged record can still be
            // examined.
            Assert.Equal(content, File.ReadAllText(Path.Combine(outbox, "0123abcd" + RevenueOutbox.DamagedExtension)));
            Assert.False(File.Exists(Path.Combine(outbox, "89abcdef.json.tmp")));
            // Moved aside, it is not read again by the next run.
            Assert.Single(Load(data).Loaded);
        }
        finally
        {
            TestFolders.TryDelete(data);
        }
    }

    [Theory]
    [MemberData(nameof(SpecialKinds))]
    public void A_special_file_in_the_outbox_Should_be_moved_aside_within_the_read_limit(string kind)
    {
        string data = TestFolders.NewDataFolder();
        string outbox = Path.Combine(data, RevenueOutbox.FolderName);
        Directory.CreateDirectory(outbox);
        string special = Path.Combine(outbox, "0123abcd.json");
        try
        {
            // When Make returns false the test ends here, with nothing checked for that kind.
            if (!SpecialFiles.Make(kind, special))
            {
                return;
            }
            // The good record sits beside the special file to show that one entry that cannot be
            // read does not stop the others from loading.
            File.WriteAllText(Path.Combine(outbox, "4567abcd.json"), GoodRecord);
            var clock = Stopwatch.StartNew();
            (List<RevenueRecord> loaded, MemoryLogSink sink) = Load(data);
            clock.Stop();

            Assert.Equal("4567abcd", Assert.Single(loaded).Id);
            // The limit is one guarded-read timeout plus a second for everything else, so the
            // special file may use up the timeout once but not twice.
            Assert.InRange(clock.Elapsed.TotalSeconds, 0, GuardedFile.DefaultTimeout.TotalSeconds + 1);
            if (kind != SpecialFiles.Folder)
            {
                // A folder is not a file of the outbox at all; everything else is logged and set aside.
                Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("0123abcd.json", StringComparison.Ordinal));
                Assert.False(File.Exists(special));
                // Path.Exists accepts directories as well as files, where File.Exists would answer
                // false for a directory.
                Assert.True(Path.Exists(Path.Combine(outbox, "0123abcd" + RevenueOutbox.DamagedExtension)));
            }
        }
        finally
        {
            // Release needs the new path, because loading has already renamed the pipe. It comes
            // before the folder is deleted.
            if (kind == SpecialFiles.Fifo)
            {
                SpecialFiles.Release(Path.Combine(outbox, "0123abcd" + RevenueOutbox.DamagedExtension));
            }
            TestFolders.TryDelete(data);
        }
    }

    /// <summary>
    /// MemberData looks the name up on the test class, so the shared list of kinds is forwarded
    /// here.
    /// </summary>
    public static TheoryData<string> SpecialKinds => SpecialFiles.Kinds;

    [Fact]
    public void A_server_answering_200_with_a_page_Should_delete_no_record()
    {
        const int records = 8;
        string data = TestFolders.NewDataFolder();
        using var server = new FaultyServer(Fault.HtmlPage);
        try
        {
            using var run = new GameRun(new AdsEndpoints { BackendBaseAddress = server.BaseAddress }, data);
            Pay(run, records);
            // Two answers: the first post and its re-send, five seconds later.
            Assert.True(run.StepUntil(() => server.Requests("/send_current_time") >= 2, dt: 1f, speed: 100));
            // All eight remain, including the one that was answered twice: a success status alone
            // does not count as an acknowledgement.
            Assert.Equal(records, run.Delivery.UnsentCount);
            Assert.Equal(records, Directory.GetFiles(Path.Combine(data, RevenueOutbox.FolderName), "*.json").Length);
        }
        finally
        {
            TestFolders.TryDelete(data);
        }
    }

    [Fact]
    public void A_full_outbox_Should_drop_its_oldest_records_with_a_warning()
    {
        string data = TestFolders.NewDataFolder();
        var clock = new ManualClock(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
        try
        {
            using var run = new GameRun(new AdsEndpoints { BackendBaseAddress = TestFolders.DeadAddress() }, data, clock: clock);
            for (int i = 0; i < RevenueDeliveryService.MaxRecords + 2; i++)
            {
                // Moves the clock before each payment, so the n-th record is stamped 12:00:00 plus
                // n seconds and age order equals payment order. The first is 12:00:01, and the two
                // expected to be dropped are 12:00:02 and 12:00:03.
                clock.Now += TimeSpan.FromSeconds(1);
                run.Ads.Rewarded.Pay(new TestAdInfo("rewarded", "GoogleAds", 0.001));
            }
            // Two more than the limit were paid, and the count and the files must both have come
            // back to the limit, so a dropped record's file goes too.
            Assert.Equal(RevenueDeliveryService.MaxRecords, run.Delivery.UnsentCount);
            Assert.Equal(RevenueDeliveryService.MaxRecords, Directory.GetFiles(Path.Combine(data, RevenueOutbox.FolderName), "*.json").Length);
            var dropped = run.Log.Lines.Where(l => l.Level == LogLevel.Warning && l.Text.Contains("dropped unsent: the outbox is full", StringComparison.Ordinal)).ToList();
            // The first record is in flight; the two after it are the oldest waiting.
            Assert.Equal(2, dropped.Count);
            Assert.Contains("2026-05-01T12:00:02.0000000Z", dropped[0].Text, StringComparison.Ordinal);
            Assert.Contains("2026-05-01T12:00:03.0000000Z", dropped[1].Text, StringComparison.Ordinal);
        }
        finally
        {
            TestFolders.TryDelete(data);
        }
    }

    [Fact]
    public void A_record_older_than_the_age_limit_Should_be_dropped_unsent_in_this_run_and_the_next()
    {
        string data = TestFolders.NewDataFolder();
        var clock = new ManualClock(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
        // This server does answer, so its posts can be counted, but a 500 is no acknowledgement
        // and both records stay in the outbox.
        using var server = new FaultyServer(Fault.Status500);
        try
        {
            using (var run = new GameRun(new AdsEndpoints { BackendBaseAddress = server.BaseAddress }, data, clock: clock))
            {
                Pay(run, 2);
                Assert.True(run.StepUntil(() => server.Requests("/send_current_time") >= 1, dt: 1f, speed: 100));
                // Jumps past the 30-day limit while the run is waiting to re-send. The engine's
                // clock is not touched, so the delay still has to be stepped through.
                clock.Now += RevenueDeliveryService.MaxAge + TimeSpan.FromMinutes(1);
                // The re-send finds both records too old: nothing more is posted.
                Assert.True(run.StepUntil(() => run.Delivery.UnsentCount == 0, dt: 1f, speed: 100));
                // Still the one post from before the jump: age is checked before sending, not
                // after another failure.
                Assert.Equal(1, server.Requests("/send_current_time"));
                Assert.Equal(2, run.Count(LogLevel.Warning, "A revenue record made at 2026-05-01T12:00:00.0000000Z was dropped unsent: it is older than 30 days"));
            }
            // Listed without a pattern, so leftover temporary or set-aside files would fail this
            // too.
            Assert.Empty(Directory.GetFiles(Path.Combine(data, RevenueOutbox.FolderName)));

            // Left by an earlier run and found too old at start.
            clock.Now = new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);
            using (var old = new GameRun(new AdsEndpoints { BackendBaseAddress = TestFolders.DeadAddress() }, data, clock: clock))
            {
                // No frame is stepped before this run ends, yet the record must be on disk for the
                // next run to find.
                Pay(old, 1);
            }
            clock.Now += RevenueDeliveryService.MaxAge + TimeSpan.FromDays(1);
            using (var later = new GameRun(new AdsEndpoints { BackendBaseAddress = server.BaseAddress }, data, clock: clock))
            {
                // Again no frame is stepped: the old record is dropped while the run is being
                // built, before anything could be posted.
                Assert.Equal(0, later.Delivery.UnsentCount);
                Assert.Equal(1, later.Count(LogLevel.Warning, "A revenue record made at"));
            }
            Assert.Empty(Directory.GetFiles(Path.Combine(data, RevenueOutbox.FolderName)));
        }
        finally
        {
            TestFolders.TryDelete(data);
        }
    }

    [Fact]
    public void A_post_Should_carry_the_impression_time_in_a_header_and_keep_the_seven_form_fields()
    {
        string data = TestFolders.NewDataFolder();
        // The 250 ms check that fractions of a second survive both the header and the file.
        var paidAt = new DateTimeOffset(2026, 5, 1, 12, 0, 0, 250, TimeSpan.Zero);
        var clock = new ManualClock(paidAt);
        using var server = new FaultyServer(Fault.Status500);
        try
        {
            using (var run = new GameRun(new AdsEndpoints { BackendBaseAddress = server.BaseAddress }, data, clock: clock))
            {
                Pay(run, 1);
                // From here on the clock is three days past the payment, so a time read from it
                // now would not equal paidAt.
                clock.Now += TimeSpan.FromDays(3);
                Assert.True(run.StepUntil(() => server.Requests("/send_current_time") >= 1, dt: 1f, speed: 100));
            }
            string head = Assert.IsType<string>(server.LastHead("/send_current_time"));
            // Single also fails if the header were sent twice.
            string header = Assert.Single(head.Split("\r\n"), l => l.StartsWith(HttpsRevenueSender.ImpressionTimeHeader + ":", StringComparison.Ordinal));
            // Skips the header's name and the colon, then parses the rest. DateTimeOffset equality
            // compares instants, so the offset in which the time is written does not matter.
            Assert.Equal(paidAt, DateTimeOffset.Parse(header[(HttpsRevenueSender.ImpressionTimeHeader.Length + 1)..].Trim(), System.Globalization.CultureInfo.InvariantCulture));

            // A later run sends it with the same time, read back from its file.
            Assert.Equal(paidAt, Assert.Single(Load(data).Loaded).ImpressionTime);
        }
        finally
        {
            TestFolders.TryDelete(data);
        }
    }

    [Fact]
    public void Offline_Should_keep_no_record_and_leave_those_of_earlier_runs_for_an_online_one()
    {
        string data = TestFolders.NewDataFolder();
        try
        {
            using (var online = new GameRun(new AdsEndpoints { BackendBaseAddress = TestFolders.DeadAddress() }, data))
            {
                // Leaves one file behind for the offline run to find.
                Pay(online, 1);
            }
            using (var offline = new GameRun(AdsEndpoints.Offline, data))
            {
                Pay(offline, 3);
                // Offline, each of the three payments is reported as its own failure; none is held
                // back behind a re-send delay.
                Assert.True(offline.StepUntil(() => offline.Count(LogLevel.Error, "Error send revenue") == 3, dt: 1f, speed: 100));
                // Zero shows two things: the three new payments were not queued, and the earlier
                // record was not loaded.
                Assert.Equal(0, offline.Delivery.UnsentCount);
            }
            // Exactly one file means that the offline run neither added to the outbox nor removed
            // what was there.
            Assert.Single(Directory.GetFiles(Path.Combine(data, RevenueOutbox.FolderName), "*.json"));
        }
        finally
        {
            TestFolders.TryDelete(data);
        }
    }

    /// <summary>
    /// Reads the outbox as a new run would at its start, but without a runner or delivery, so
    /// nothing is posted. It changes the folder, since damaged files are moved aside and temporary
    /// ones removed. The engine only supplies the log; the list and the sink are still used after
    /// it is disposed.
    /// </summary>
    private static (List<RevenueRecord> Loaded, MemoryLogSink Sink) Load(string data)
    {
        using var engine = new Swarmline.Engine.EngineContext(1);
        var sink = new MemoryLogSink();
        engine.Log.AddSink(sink);
        return (new RevenueOutbox(engine.Log, data).LoadLeftOver(), sink);
    }

    /// <summary>
    /// Pays without stepping a frame, so the records are all made at the same engine time.
    /// Numbering restarts at 0 on each call.
    /// </summary>
    private static void Pay(GameRun run, int count)
    {
        for (int i = 0; i < count; i++)
        {
            PayOne(run, i);
        }
    }

    // Even numbers pay an interstitial, odd ones a rewarded advert.
    private static void PayOne(GameRun run, int i)
    {
        // The revenue grows with the number and is never zero: 0 pays 0.001 as an interstitial, 1
        // pays 0.002 as a rewarded advert.
        FakeAdUnit unit = i % 2 == 0 ? run.Ads.Inter : run.Ads.Rewarded;
        unit.Pay(new TestAdInfo(i % 2 == 0 ? "interstitial" : "rewarded", "GoogleAds", 0.001 * (i + 1)));
    }

    /// <summary>
    /// Copies only the files directly in the folder, keeps their names because those carry the
    /// record ids, and replaces files already there.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        }
    }
}
