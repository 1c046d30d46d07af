using _Scripts;
using Swarmline.Engine.Logging;
using Swarmline.Game.Tests.Monetization;
using RevenueOutbox = DefaultNamespace.RevenueOutbox;
using RevenueRecord = DefaultNamespace.RevenueRecord;

namespace Swarmline.ReliabilityNet.Tests;

public sealed class RevenueOutboxTests
{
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
                Assert.Equal(RecordsInFirstRun, first.Delivery.UnsentCount);
            }
            Assert.Equal(RecordsInFirstRun, Directory.GetFiles(outbox, "*.json").Length);
            // Kept aside to replay a crash between the backend's answer and the file's removal.
            string copy = Path.Combine(data, "outbox-copy");
            CopyFolder(outbox, copy);

            await using LoopbackBackend backend = await LoopbackBackend.StartAsync();
            using (var second = new GameRun(backend.Endpoints with { PublicIpAddress = null }, data))
            {
                Pay(second, RecordsInSecondRun);
                Assert.True(second.StepUntil(() => second.Delivery.UnsentCount == 0, realSeconds: 30));
                Assert.Equal(RecordsInFirstRun + RecordsInSecondRun, second.Count(LogLevel.Error, "Send revenue Revenue stored ok"));
            }
            Assert.Empty(Directory.GetFiles(outbox, "*.json"));

            CopyFolder(copy, outbox);
            using (var third = new GameRun(backend.Endpoints with { PublicIpAddress = null }, data))
            {
                Assert.True(third.StepUntil(() => third.Delivery.UnsentCount == 0, realSeconds: 30));
                Assert.Equal(RecordsInFirstRun, third.Count(LogLevel.Error, "Send revenue Revenue already stored ok"));
            }

            var rows = await backend.Server.Database.ReadRecordsAsync();
            Assert.Equal(RecordsInFirstRun + RecordsInSecondRun, rows.Count);
            Assert.Equal(rows.Count, rows.Select(r => r.IdempotencyKey).Distinct().Count());
            Assert.All(rows, r => Assert.False(string.IsNullOrEmpty(r.IdempotencyKey)));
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
            Pay(run, 1);
            var delays = new List<double> { run.Delivery.NextResendDelay };
            // One-second frames: the waits are real seconds of the engine's unscaled clock.
            Assert.True(run.StepUntil(() =>
            {
                if (run.Delivery.NextResendDelay != delays[^1])
                {
                    delays.Add(run.Delivery.NextResendDelay);
                }
                return delays.Count >= 7;
            }, realSeconds: 30, dt: 1f, speed: 1000));
            int failuresBefore = run.Count(LogLevel.Error, "Error send revenue");
            // Two more re-sends at the cap: the delay stays there.
            Assert.True(run.StepUntil(() => run.Count(LogLevel.Error, "Error send revenue") >= failuresBefore + 2, realSeconds: 30, dt: 1f, speed: 1000));
            Assert.Equal([5d, 10, 20, 40, 80, 160, 320], delays);
            Assert.Equal(320d, run.Delivery.NextResendDelay);
            Assert.Equal(1, run.Delivery.UnsentCount);
        }
        finally
        {
            TestFolders.TryDelete(data);
        }
    }

    [Fact]
    public void A_damaged_outbox_file_Should_be_logged_and_left_and_an_unfinished_write_removed_while_good_records_are_loaded()
    {
        string data = TestFolders.NewDataFolder();
        try
        {
            string outbox = Path.Combine(data, RevenueOutbox.FolderName);
            Directory.CreateDirectory(outbox);
            File.WriteAllText(Path.Combine(outbox, "0123abcd.json"), "[[\"idfa\",");
            File.WriteAllText(Path.Combine(outbox, "89abcdef.tmp"), "[[\"id");
            File.WriteAllText(Path.Combine(outbox, "4567abcd.json"),
                "[[\"idfa\",\"x\"],[\"bundle_id\",\"b\"],[\"revenue\",\"0.1\"],[\"ad_type\",\"rewarded\"],[\"device\",\"d\"],[\"countryCode\",\"DE\"],[\"network\",\"n\"]]");
            // Every key but one: not a record the backend could take.
            File.WriteAllText(Path.Combine(outbox, "cdef0123.json"), "[[\"idfa\",\"x\"],[\"revenue\",\"0.1\"]]");
            using var engine = new Swarmline.Engine.EngineContext(1);
            var sink = new MemoryLogSink();
            engine.Log.AddSink(sink);
            var loaded = new RevenueOutbox(engine.Log, data).LoadLeftOver();
            RevenueRecord record = Assert.Single(loaded);
            Assert.Equal(new RevenueRecord("4567abcd", "x", "b", "0.1", "rewarded", "d", "DE", "n"), record);
            foreach (string damaged in new[] { "0123abcd.json", "cdef0123.json" })
            {
                Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(damaged, StringComparison.Ordinal));
                Assert.True(File.Exists(Path.Combine(outbox, damaged)));
            }
            Assert.False(File.Exists(Path.Combine(outbox, "89abcdef.tmp")));
        }
        finally
        {
            TestFolders.TryDelete(data);
        }
    }

    private static void Pay(GameRun run, int count)
    {
        for (int i = 0; i < count; i++)
        {
            FakeAdUnit unit = i % 2 == 0 ? run.Ads.Inter : run.Ads.Rewarded;
            unit.Pay(new TestAdInfo(i % 2 == 0 ? "interstitial" : "rewarded", "GoogleAds", 0.001 * (i + 1)));
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        }
    }
}
