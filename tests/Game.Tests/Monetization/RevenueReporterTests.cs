/*
 * Follows a paid impression from the fake unit through the reporter and its delivery to the record
 * a loopback backend stores, and covers the country lookup, the form and the advertising
 * identifier as well. A typical test pays a unit, steps the harness until the log shows the
 * outcome, and then reads the database. Many tests set PublicIpAddress to null, which leaves the
 * country unknown and keeps the lookup out of what they check. Log texts and levels are part of
 * the checks, so rewording a line in the reporter breaks tests here.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using _Scripts;
using Swarmline.AdsBackend.Storage;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Platform;
using PostData = DefaultNamespace.PostData;
using RevenueRecord = DefaultNamespace.RevenueRecord;

namespace Swarmline.Game.Tests.Monetization;

public sealed class RevenueReporterTests
{
    [Fact]
    public async Task A_rewarded_impression_before_the_country_is_known_Should_be_stored_with_None()
    {
        await using LoopbackBackend backend = await LoopbackBackend.StartAsync();
        // With no address service to ask, the country stays unknown for the whole test, so the
        // result does not depend on how fast a lookup answers.
        using var h = new ReporterHarness(backend.Endpoints with { PublicIpAddress = null });
        h.Ads.Rewarded.Pay(new TestAdInfo("rewarded", "GoogleAds", 0.0125, "estimated"));
        // The backend's reply is logged at error level under this prefix, even when it is a
        // success. Once one such line exists the record has been answered and the database can be
        // read.
        Assert.True(h.StepUntil(() => h.Count(LogLevel.Error, "Send revenue ") == 1));

        RevenueSubmission stored = Assert.Single(await backend.Server.Database.ReadRecordsAsync()).Submission;
        Assert.Equal("0.0125", stored.RevenueText);
        Assert.Equal("rewarded", stored.AdType);
        Assert.Equal("None", stored.CountryCode);
        Assert.Equal("GoogleAds", stored.Network);
        Assert.Equal(AdsEndpoints.DefaultPackageIdentifier, stored.BundleId);
        Assert.Equal(DesktopNativeClasses.DeviceName(), stored.Device);
        // The identifier is generated for the harness's own data folder, so only its form can be
        // checked here; the log lines below are compared with the stored value.
        Assert.True(Guid.TryParse(stored.Idfa, out _));
        Assert.Contains(h.Log.Lines, l => l.Text == "Send revenue Revenue stored ok");
        Assert.Contains(h.Log.Lines, l => l.Text == "AAID: " + stored.Idfa);
        // The log line carries the precision, which is not among the seven fields of the form.
        Assert.Contains(h.Log.Lines, l => l.Text == $"MaxEvent: bundle={stored.BundleId}&revenue=0.0125&network=GoogleAds&precision=estimated&idfa={stored.Idfa}&device={stored.Device}&adType=rewarded");
    }

    [Fact]
    public async Task An_impression_after_the_lookup_Should_carry_the_country_and_keep_its_decimal_point_in_any_locale()
    {
        await using LoopbackBackend backend = await LoopbackBackend.StartAsync();
        using var h = new ReporterHarness(backend.Endpoints);
        // The payment has to wait for this. The country comes from two requests in a row, the
        // public address and then its country, and an impression paid earlier would be stored with
        // None.
        Assert.True(h.StepUntil(() => h.Reporter.CurrentCountry != AdAnalyticsReporter.UnknownCountry));
        Assert.Equal("DE", h.Reporter.CurrentCountry);
        Assert.Contains(h.Log.Lines, l => l.Level == LogLevel.Info && l.Text == "[GetCountry] Country: DE");

        CultureInfo before = CultureInfo.CurrentCulture;
        // A German-style number format: comma as the decimal separator.
        var german = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        german.NumberFormat.NumberDecimalSeparator = ",";
        german.NumberFormat.NumberGroupSeparator = ".";
        try
        {
            // Pay calls its handlers on this thread, so whatever they format sees the comma
            // culture. Revenue text made with it would read 0,0125 and fail the check below.
            CultureInfo.CurrentCulture = german;
            h.Ads.Inter.Pay(new TestAdInfo("interstitial", "GoogleAds", 0.0125));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
        Assert.True(h.StepUntil(() => h.Count(LogLevel.Error, "Send revenue ") == 1));
        RevenueSubmission stored = Assert.Single(await backend.Server.Database.ReadRecordsAsync()).Submission;
        Assert.Equal("DE", stored.CountryCode);
        Assert.Equal("0.0125", stored.RevenueText);
        Assert.Equal("interstitial", stored.AdType);
    }

    [Fact]
    public void The_form_Should_hold_the_seven_fields_in_their_order_and_read_back_as_the_same_record()
    {
        var data = new PostData
        {
            idfa = "id",
            bundle_id = "b",
            revenue = "0.0125",
            ad_type = "rewarded",
            device = "d",
            countryCode = "None",
            network = "GoogleAds",
        };
        RevenueRecord record = Assert.IsType<RevenueRecord>(RevenueRecord.From("r1", data));
        KeyValuePair<string, string>[] fields = record.Form();
        Assert.Equal(["idfa", "bundle_id", "revenue", "ad_type", "device", "countryCode", "network"], fields.Select(f => f.Key));
        Assert.Equal(["id", "b", "0.0125", "rewarded", "d", "None", "GoogleAds"], fields.Select(f => f.Value));
        // The reversed fields give an equal record, so reading goes by key and not by position.
        // The record's own identifier is not a field and is passed separately.
        Assert.Equal(record, RevenueRecord.FromForm("r1", fields.Reverse().ToArray()));
        // A single null field is enough for From to return no record.
        data.network = null;
        Assert.Null(RevenueRecord.From("r2", data));
    }

    /// <summary>
    /// Each case drops "network" from the seven fields. Alone that leaves six; adding "idfa" brings
    /// the count back to seven with a duplicate, and "payload" does so with an unknown key. A check
    /// of the count alone would accept the last two.
    /// </summary>
    [Theory]
    [InlineData("network", null)]
    [InlineData("network", "idfa")]
    [InlineData("network", "payload")]
    public void A_stored_form_Should_be_a_record_only_with_every_key_once(string dropped, string? added)
    {
        var fields = new RevenueRecord("r", "id", "b", "0.1", "rewarded", "d", "DE", "n").Form().Where(f => f.Key != dropped).ToList();
        if (added is not null)
        {
            fields.Add(new(added, "x"));
        }
        Assert.Null(RevenueRecord.FromForm("r", fields));
    }

    [Fact]
    public async Task A_record_the_backend_refuses_Should_be_set_aside_and_not_sent_again()
    {
        await using LoopbackBackend backend = await LoopbackBackend.StartAsync();
        // The record below goes straight to the delivery, because the ad info a unit pays with
        // holds its revenue as a number.
        using var h = new ReporterHarness(backend.Endpoints with { PublicIpAddress = null });
        // Not a number: the backend answers 400, and sending it again would get the same answer.
        h.Delivery.Send(new PostData { idfa = "id", bundle_id = "b", revenue = "lots", ad_type = "rewarded", device = "d", countryCode = "None", network = "n" });
        // The count also falls to zero for a record that is set aside, so the log line is needed
        // to tell a refusal from a delivery.
        Assert.True(h.StepUntil(() => h.Delivery.UnsentCount == 0));
        Assert.Contains(h.Log.Lines, l => l.Text == "The backend refused a revenue record (400); it is set aside.");
        // A second payment shows that the refused record does not hold up the ones after it.
        h.Ads.Inter.Pay(new TestAdInfo("interstitial", "GoogleAds", 0.1));
        Assert.True(h.StepUntil(() => h.Count(LogLevel.Error, "Send revenue ") == 1));
        Assert.Equal("0.1", Assert.Single(await backend.Server.Database.ReadRecordsAsync()).Submission.RevenueText);
        // Still one refusal after all the frames of the second send, so the first record was not
        // tried again.
        Assert.Equal(1, h.Count(LogLevel.Error, "The backend refused"));
    }

    [Fact]
    public void An_unreachable_public_IP_service_Should_warn_and_retry_five_seconds_after_each_failure()
    {
        // A service that takes each connection and drops it at once: the request fails like an unreachable
        // one, and the moment it was made is known, so a slow failure on a loaded machine does not stretch
        // the gap that is measured (from one warning to the next request).
        using var service = new TcpListener(IPAddress.Loopback, 0);
        service.Start();
        int port = ((IPEndPoint)service.LocalEndpoint).Port;
        using var h = new ReporterHarness(new AdsEndpoints { PublicIpAddress = $"http://127.0.0.1:{port}/ip" });
        // Filled by the accepting thread and read by the test thread, which is why it is a
        // concurrent queue.
        var askedAt = new System.Collections.Concurrent.ConcurrentQueue<double>();
        var accepting = new Thread(() =>
        {
            try
            {
                // The loop has no exit of its own: service.Stop makes the accept throw, and the
                // catch blocks below let the thread end quietly.
                while (true)
                {
                    using TcpClient client = service.AcceptTcpClient();
                    askedAt.Enqueue(h.Engine.Time.Time);
                    // A linger time of zero makes the close at the end of this turn reset the
                    // connection instead of ending it in order, so the client sees a failure and
                    // not an empty answer.
                    client.Client.LingerState = new LingerOption(true, 0);
                }
            }
            catch (SocketException)
            {
                // The listener was stopped.
            }
            catch (ObjectDisposedException)
            {
            }
        })
        { IsBackground = true };
        accepting.Start();
        var warnedAt = new List<double>();
        // Notes the game time inside the log call itself. The Russian prefix means "error getting
        // the IP", so the warnings for an empty address or a failed country lookup are not
        // counted.
        h.Engine.Log.AddSink(new CallbackSink((level, text) =>
        {
            if (level == LogLevel.Warning && text.StartsWith("[GetCountry] Ошибка получения IP: ", StringComparison.Ordinal))
            {
                warnedAt.Add(h.Engine.Time.Time);
            }
        }));
        // Stepped here rather than with StepUntil: once a retry is due, game time waits (up to a real
        // second) for its connection, so a slow accept on a loaded machine is not read as a late retry.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (warnedAt.Count < 3 && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            h.Engine.Step(ReporterHarness.Dt);
            // Before the first warning the limit lies beyond any game time, so the loop just steps
            // and sleeps for a millisecond.
            double lastWarning = warnedAt.Count > 0 ? warnedAt[^1] : double.MaxValue;
            if (h.Engine.Time.Time >= lastWarning + 5.0 - ReporterHarness.Dt)
            {
                // For a warning at 12.0 this applies from about 16.9, one frame before the retry
                // is due. It returns at once when a request later than the warning is already
                // queued.
                SpinWait.SpinUntil(() => askedAt.Any(t => t > lastWarning), TimeSpan.FromSeconds(1));
            }
            else
            {
                Thread.Sleep(1);
            }
        }
        Assert.True(warnedAt.Count >= 3, $"{warnedAt.Count} warnings in {clock.Elapsed.TotalSeconds:0.#} s");
        string first = h.Log.Lines.First(l => l.Level == LogLevel.Warning).Text;
        Assert.EndsWith(". Повтор через 5с...", first, StringComparison.Ordinal);
        // Compares with the same text without an error, so any message between the colon and the
        // full stop will do.
        Assert.True(first.Length > "[GetCountry] Ошибка получения IP: . Повтор через 5с...".Length, "the warning names the error");
        service.Stop();
        double[] asked = askedAt.ToArray();
        // Starts at the second warning, since each step needs the one before it.
        for (int i = 1; i < warnedAt.Count; i++)
        {
            // Only the lower bound is fixed, because the gap also holds the time the failed
            // request took, which varies with the machine.
            Assert.InRange(warnedAt[i] - warnedAt[i - 1], 5.0, double.MaxValue);
            // The next request goes out five seconds after the warning, within a frame or two. (The HTTP
            // client may connect twice for one request when the first connection is dropped.)
            double next = asked.First(t => t > warnedAt[i - 1]);
            // With frames of 0.1 s this allows 4.9 to 5.2 game seconds.
            Assert.InRange(next - warnedAt[i - 1], 5.0 - ReporterHarness.Dt, 5.0 + 2 * ReporterHarness.Dt);
        }
        // Without an address the lookup never reaches its second stage: the country keeps its
        // unknown value and no warning about the geo service appears.
        Assert.Equal(AdAnalyticsReporter.UnknownCountry, h.Reporter.CurrentCountry);
        Assert.Equal(0, h.Count(LogLevel.Warning, "[GetCountry] Ошибка обращения к ipapi"));
    }

    [Fact]
    public async Task A_public_IP_answer_that_is_no_address_Should_count_as_empty()
    {
        await using LoopbackBackend backend = await LoopbackBackend.StartAsync();
        // The policy endpoint answers 200 with JSON, which is no address.
        using var h = new ReporterHarness(backend.Endpoints with { PublicIpAddress = backend.BaseAddress + "ads_config?bundle_id=x" });
        // The second warning is what proves a retry. StepUntil runs up to ten game seconds per
        // real second, so the five-second pause costs about half a second.
        Assert.True(h.StepUntil(() => h.Count(LogLevel.Warning, "[GetCountry] ") >= 2));
        // Looks at all warnings, so one that reported a failed request instead of an empty address
        // would fail the test.
        Assert.All(h.Log.Lines.Where(l => l.Level == LogLevel.Warning), l => Assert.Equal("[GetCountry] Пустой IP. Повтор через 5с...", l.Text));
    }

    [Fact]
    public async Task A_geo_answer_without_a_country_code_Should_warn_and_retry()
    {
        await using LoopbackBackend backend = await LoopbackBackend.StartAsync();
        // A JSON object without "country_code": the policy document for an unknown package.
        using var h = new ReporterHarness(backend.Endpoints with { GeoBaseAddress = backend.BaseAddress + "ads_config?bundle_id=" });
        // The address found first is appended to the geo base, so it ends up as the bundle_id
        // value. No policy is seeded for it, and the answer is valid JSON of the wrong kind.
        Assert.True(h.StepUntil(() => h.Count(LogLevel.Warning, "[GetCountry] ") >= 2));
        Assert.All(h.Log.Lines.Where(l => l.Level == LogLevel.Warning),
            l => Assert.Equal("[GetCountry] Ответ пришёл, но country_code пустой. Повтор через 5с...", l.Text));
        Assert.Equal(AdAnalyticsReporter.UnknownCountry, h.Reporter.CurrentCountry);
    }

    [Fact]
    public async Task A_failing_geo_service_Should_warn_with_its_error()
    {
        await using LoopbackBackend backend = await LoopbackBackend.StartAsync();
        // The backend has nothing at this path and answers 404; the warning must carry that status
        // so the cause can be read from the log.
        using var h = new ReporterHarness(backend.Endpoints with { GeoBaseAddress = backend.BaseAddress + "nowhere/" });
        Assert.True(h.StepUntil(() => h.Count(LogLevel.Warning, "[GetCountry] Ошибка обращения к ipapi: ") >= 1));
        string warning = h.Log.Lines.First(l => l.Level == LogLevel.Warning).Text;
        Assert.Contains("404", warning, StringComparison.Ordinal);
        Assert.EndsWith(". Повтор через 5с...", warning, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_banner_impression_Should_send_nothing_and_log_its_revenue()
    {
        await using LoopbackBackend backend = await LoopbackBackend.StartAsync();
        using var h = new ReporterHarness(backend.Endpoints with { PublicIpAddress = null });
        // The banner pays first, and the rewarded payment gives the test something to wait for, as
        // an impression that sends nothing leaves no reply. The row count is read only after the
        // later payment was answered.
        h.Ads.Banner.Pay(new TestAdInfo("banner", "GoogleAds", 0.5));
        h.Ads.Rewarded.Pay(new TestAdInfo("rewarded", "GoogleAds", 0.25));
        Assert.True(h.StepUntil(() => h.Count(LogLevel.Error, "Send revenue ") == 1));
        Assert.Equal(1, await backend.Server.Database.CountRecordsAsync());
        Assert.Equal("rewarded", Assert.Single(await backend.Server.Database.ReadRecordsAsync()).Submission.AdType);
        // Joining a number to a string uses the current culture, so this expected text follows the
        // machine's decimal separator, unlike the revenue that is sent.
        Assert.Contains(h.Log.Lines, l => l.Text == "Banner revenue: " + 0.5);
    }

    [Fact]
    public async Task A_missing_native_class_Should_abandon_that_report_only()
    {
        await using LoopbackBackend backend = await LoopbackBackend.StartAsync();
        using var h = new ReporterHarness(backend.Endpoints with { PublicIpAddress = null }, registerNativeClasses: false);
        h.Ads.Inter.Pay(new TestAdInfo("interstitial", "GoogleAds", 0.1));
        // Checked without a frame in between: the handler runs inside Pay and gives up there, and
        // its failure must not reach the caller.
        Assert.Equal(1, h.Count(LogLevel.Error, "The revenue report was abandoned: "));
        // The same reporter works once the classes exist, so they have to be looked up for each
        // report and not once at construction.
        DesktopNativeClasses.Register(h.Engine.Bridge, h.DataFolder, resetAdvertisingId: false);
        h.Ads.Inter.Pay(new TestAdInfo("interstitial", "GoogleAds", 0.2));
        Assert.True(h.StepUntil(() => h.Count(LogLevel.Error, "Send revenue ") == 1));
        // Only 0.2 is stored, which shows that the abandoned report was dropped and not kept for
        // later.
        Assert.Equal("0.2", Assert.Single(await backend.Server.Database.ReadRecordsAsync()).Submission.RevenueText);
    }

    [Fact]
    public async Task Limited_ad_tracking_Should_send_and_log_zeros_instead_of_the_identifier()
    {
        await using LoopbackBackend backend = await LoopbackBackend.StartAsync();
        // The harness must not register the classes itself, as it would do so without limited
        // tracking.
        using var h = new ReporterHarness(backend.Endpoints with { PublicIpAddress = null }, registerNativeClasses: false);
        DesktopNativeClasses.Register(h.Engine.Bridge, h.DataFolder, resetAdvertisingId: false, limitAdTracking: true);
        // Registering writes a real identifier to the file even when tracking is limited. The last
        // check needs that value to show that no log line contains it.
        string id = File.ReadAllText(Path.Combine(h.DataFolder, DesktopNativeClasses.AdvertisingIdFile));
        h.Ads.Rewarded.Pay(new TestAdInfo("rewarded", "GoogleAds", 0.1));
        Assert.True(h.StepUntil(() => h.Count(LogLevel.Error, "Send revenue ") == 1));
        Assert.Equal(AdAnalyticsReporter.LimitedTrackingId, Assert.Single(await backend.Server.Database.ReadRecordsAsync()).Submission.Idfa);
        Assert.Contains(h.Log.Lines, l => l.Text == "AAID: " + AdAnalyticsReporter.LimitedTrackingId);
        Assert.DoesNotContain(h.Log.Lines, l => l.Text.Contains(id, StringComparison.Ordinal));
    }

    [Fact]
    public void With_no_backend_a_report_Should_fail_with_a_log_line()
    {
        using var h = new ReporterHarness(AdsEndpoints.Offline);
        h.Ads.Rewarded.Pay(new TestAdInfo("rewarded", "GoogleAds", 0.1));
        // The failure has a prefix of its own, so a reply from a backend could not satisfy this
        // wait.
        Assert.True(h.StepUntil(() => h.Count(LogLevel.Error, "Error send revenue") == 1));
    }

    [Fact]
    public void Dispose_Should_unsubscribe_from_all_three_units()
    {
        using var h = new ReporterHarness(AdsEndpoints.Offline);
        // A count of 1 beforehand makes the banner's later zero show an unsubscription and not a
        // handler that was never attached.
        Assert.Equal(1, h.Ads.Banner.RevenueSubscribers);
        // The harness disposes the reporter again at the end of the test, so a second Dispose has
        // to be harmless.
        h.Reporter.Dispose();
        Assert.Equal(0, h.Ads.Inter.RevenueSubscribers);
        Assert.Equal(0, h.Ads.Rewarded.RevenueSubscribers);
        Assert.Equal(0, h.Ads.Banner.RevenueSubscribers);
    }

    /// <summary>
    /// Null means the answer is refused. Outer white space is trimmed and IPv6 letters come back in
    /// lower case. The short form 1.2.3 and the hexadecimal one are refused although
    /// IPAddress.Parse takes both. Text with a path must not pass, since the accepted address
    /// becomes part of the geo request.
    /// </summary>
    [Theory]
    [InlineData(" 127.0.0.1\n", "127.0.0.1")]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::1", "::1")]
    [InlineData("2001:DB8::1", "2001:db8::1")]
    [InlineData("", null)]
    [InlineData("1.2.3", null)]
    [InlineData("0x7f.0.0.1", null)]
    [InlineData("127.0.0.1/../../admin", null)]
    [InlineData("fe80::1%eth0", null)]
    [InlineData("{\"ip\":\"1.2.3.4\"}", null)]
    public void The_public_IP_answer_Should_be_accepted_only_as_an_address(string answer, string? expected) =>
        Assert.Equal(expected, AdAnalyticsReporter.AcceptAddress(answer));

    [Fact]
    public void The_desktop_advertising_identifier_Should_persist_per_install_until_reset()
    {
        using var first = new ReporterHarness(AdsEndpoints.Offline);
        string id = Id(first);
        // Registering again on the same folder acts like a second start of the same install: the
        // identifier must come from the stored file.
        DesktopNativeClasses.Register(first.Engine.Bridge, first.DataFolder, resetAdvertisingId: false);
        Assert.Equal(id, Id(first));
        DesktopNativeClasses.Register(first.Engine.Bridge, first.DataFolder, resetAdvertisingId: true);
        Assert.NotEqual(id, Id(first));
        string device = DesktopNativeClasses.DeviceName();
        // The device name is sent with each revenue record, so it must not give away the machine
        // or the user.
        Assert.DoesNotContain(Environment.MachineName, device, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Environment.UserName, device, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Asks through the native bridge, passing the current activity to the identifier client and
    /// calling getId on the result. Nothing is cached here, so the answer reflects the latest
    /// Register call.
    /// </summary>
    private static string Id(ReporterHarness h)
    {
        NativeBridge bridge = h.Engine.Bridge;
        NativeObject activity = bridge.GetStatic<Swarmline.Engine.Platform.NativeObject>(Swarmline.Engine.Platform.NativeBridge.PlayerClassName, "currentActivity");
        return bridge.CallStatic<Swarmline.Engine.Platform.NativeObject>(NativeClassNames.AdvertisingIdClient, "getAdvertisingIdInfo", activity).Call<string>("getId");
    }

    /// <summary>
    /// Runs the delegate inside the log call, so a test can record the game time at which a line
    /// appears; the exception is not passed on.
    /// </summary>
    private sealed class CallbackSink(Action<LogLevel, string> write) : ILogSink
    {
        public void Write(LogLevel level, string text, Exception? exception) => write(level, text);
    }
}
