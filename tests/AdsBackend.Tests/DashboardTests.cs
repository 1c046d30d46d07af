/*
 * Checks the dashboard page by posting records through the public endpoint and searching the
 * returned HTML for exact fragments. PostAsync varies a valid form, Section cuts out one app's
 * part of the page, and Row builds the table row that should be in it. The tests cover sums, the
 * date range, refused queries, encoding and the empty page. Since the fragments are compared as
 * text, a change to the page's markup has to be made here too.
 */
using System.Globalization;
using System.Net;

namespace Swarmline.AdsBackend.Tests;

public sealed class DashboardTests
{
    /// <summary>
    /// UTC, because the page groups records by UTC day, and the invariant culture, so that the
    /// machine's calendar cannot alter the digits.
    /// </summary>
    private static readonly string _today = DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    [Fact]
    public async Task The_page_sums_each_app_apart_per_format_and_network_with_subtotals_and_ecpm()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        // The first four records belong to the app of the valid form, the fifth to another app.
        // The amounts are exact in binary, so the printed sums need no tolerance.
        await PostAsync(backend, "GoogleAds", "rewarded", "DE", "0.25");
        await PostAsync(backend, "GoogleAds", "rewarded", "DE", "0.5");
        await PostAsync(backend, "Brightwater", "rewarded", "FR", "0.25");
        await PostAsync(backend, "GoogleAds", "interstitial", "DE", "1");
        await PostAsync(backend, "OtherNet", "rewarded", "None", "2", bundle: "com.example.other");

        using HttpResponseMessage response = await backend.Client.GetAsync("");
        string html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        string main = Section(html, "com.brightmoor.swarmline");
        Assert.Contains("<dd data-total=\"impressions\">4</dd>", main, StringComparison.Ordinal);
        Assert.Contains("<dd data-total=\"revenue\">2</dd>", main, StringComparison.Ordinal);
        // eCPM is revenue per thousand impressions: 2 / 4 * 1000 = 500.00.
        Assert.Contains("<dd data-total=\"ecpm\">500.00</dd>", main, StringComparison.Ordinal);
        // 0.25 + 0.5 = 0.75 over two impressions gives 375.00.
        Assert.Contains(Row("rewarded", "GoogleAds", 2, "0.75", "375.00"), main, StringComparison.Ordinal);
        Assert.Contains(Row("rewarded", "Brightwater", 1, "0.25", "250.00"), main, StringComparison.Ordinal);
        // The subtotal joins both networks of the format: revenue 1 over 3 impressions gives
        // 333.33, rounded to two places.
        Assert.Contains(Row("rewarded", "all", 3, "1", "333.33", " class=\"sub\""), main, StringComparison.Ordinal);
        Assert.Contains(Row("interstitial", "GoogleAds", 1, "1", "1000.00"), main, StringComparison.Ordinal);
        // Countries are summed across formats: 0.25 + 0.5 + 1 = 1.75 for DE over three
        // impressions, with the FR record left out.
        Assert.Contains("data-country=\"DE\" data-revenue=\"1.75\" data-impressions=\"3\"", main, StringComparison.Ordinal);
        Assert.Contains($"data-day=\"{_today}\" data-format=\"rewarded\" data-revenue=\"1\"", main, StringComparison.Ordinal);
        Assert.DoesNotContain("OtherNet", main, StringComparison.Ordinal);
        string other = Section(html, "com.example.other");
        // Both apps total 2, so this says something only because the search is limited to the
        // other app's section.
        Assert.Contains("<dd data-total=\"revenue\">2</dd>", other, StringComparison.Ordinal);
        Assert.Contains("data-country=\"None\"", other, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_range_counts_a_record_on_its_impression_day_rather_than_its_receive_day()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        // Midnight UTC ten days ago; the 13 hours added below put the impression well inside that
        // day.
        DateTime tenDaysAgo = DateTime.UtcNow.Date.AddDays(-10);
        string day = tenDaysAgo.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        await PostAsync(backend, "GoogleAds", "rewarded", "DE", "0.5", impression: tenDaysAgo.AddHours(13));
        await PostAsync(backend, "GoogleAds", "rewarded", "DE", "0.25");

        // The same day at both ends selects that whole day, so the range includes its end.
        string thatDay = await backend.Client.GetStringAsync($"?from={day}&to={day}");
        string today = await backend.Client.GetStringAsync($"?from={_today}&to={_today}");

        // Both records are received today, so grouping by receive day would show 0.75 today and
        // nothing here.
        Assert.Contains("<dd data-total=\"revenue\">0.5</dd>", thatDay, StringComparison.Ordinal);
        Assert.Contains($"data-day=\"{day}\" data-format=\"rewarded\" data-revenue=\"0.5\"", thatDay, StringComparison.Ordinal);
        Assert.Contains("<dd data-total=\"revenue\">0.25</dd>", today, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are an impossible month, text that is no date, ends in the wrong order, a span of
    /// more than a year, and a parameter given twice. When the fault lies in the pair rather than
    /// in one value, the error names "from".
    /// </summary>
    [Theory]
    [InlineData("?from=2026-13-01", "from")]
    [InlineData("?to=yesterday", "to")]
    [InlineData("?from=2026-05-02&to=2026-05-01", "from")]
    [InlineData("?from=2024-01-01&to=2026-01-01", "from")]
    [InlineData("?from=2026-05-01&from=2026-05-02", "from")]
    public async Task A_range_that_is_not_two_ordered_dates_within_a_year_is_refused(string query, string field)
    {
        await using TestBackend backend = await TestBackend.StartAsync();

        using HttpResponseMessage response = await backend.Client.GetAsync(query);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains($"\"field\":\"{field}\"", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Stored_values_are_html_encoded_on_the_page()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        // The ad type carries the markup because the form accepts free text there and the page
        // prints it. It holds all of <, >, a double quote and &.
        await PostAsync(backend, "GoogleAds", "<script>alert(1)</script>a\"b<i>&", "DE", "1");

        string html = await backend.Client.GetStringAsync("");

        Assert.DoesNotContain("<script>", html, StringComparison.Ordinal);
        Assert.DoesNotContain("<i>", html, StringComparison.Ordinal);
        // The encoded text must be present as well, which rules out a page that merely drops the
        // value.
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;a&quot;b&lt;i&gt;&amp;", html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_empty_range_says_that_it_holds_no_records()
    {
        await using TestBackend backend = await TestBackend.StartAsync();

        string html = await backend.Client.GetStringAsync("");

        Assert.Contains("No revenue records from ", html, StringComparison.Ordinal);
        // An app gets a section only if it has records in the range, so an empty range must leave
        // none.
        Assert.DoesNotContain("<section", html, StringComparison.Ordinal);
    }

    /// <summary>
    /// Must repeat the page's row character for character, attribute order included. rowClass is
    /// placed right after "&lt;tr", so a value needs its own leading space.
    /// </summary>
    private static string Row(string format, string network, long impressions, string revenue, string ecpm, string rowClass = "") =>
        $"<tr{rowClass} data-format=\"{format}\" data-network=\"{network}\"><td>{format}</td><td>{network}</td>"
        + $"<td class=\"n\">{impressions}</td><td class=\"n\">{revenue}</td><td class=\"n\">{ecpm}</td></tr>";

    private static string Section(string html, string bundle)
    {
        int start = html.IndexOf($"<section class=\"app\" data-bundle=\"{bundle}\">", StringComparison.Ordinal);
        // Checked before slicing, so a missing app is reported by its bundle and not as an index
        // error.
        Assert.True(start >= 0, "no section for " + bundle);
        // Ends at the first closing tag, which is right only as long as an app's section holds no
        // nested section.
        return html[start..html.IndexOf("</section>", start, StringComparison.Ordinal)];
    }

    /// <summary>
    /// Replaces the named fields of a valid form and leaves the rest alone; a null bundle keeps the
    /// form's own. No idempotency key is sent, so repeated equal posts would each count.
    /// </summary>
    private static async Task PostAsync(
        TestBackend backend, string network, string adType, string country, string revenue, string? bundle = null, DateTime? impression = null)
    {
        (string Key, string)[] fields = TestBackend.ValidFields().Select(f => f.Key switch
        {
            "network" => (f.Key, network),
            "ad_type" => (f.Key, adType),
            "countryCode" => (f.Key, country),
            "revenue" => (f.Key, revenue),
            "bundle_id" => (f.Key, bundle ?? f.Value),
            _ => f,
        }).ToArray();
        using var request = new HttpRequestMessage(HttpMethod.Post, "send_current_time") { Content = TestBackend.Form(fields) };
        if (impression is { } at)
        {
            // The Z is literal text and nothing is converted, so the caller must pass a UTC time.
            request.Headers.Add("Impression-Time", at.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
        }

        using HttpResponseMessage response = await backend.Client.SendAsync(request);
        // A refused post fails the test here instead of showing up later as a wrong sum.
        response.EnsureSuccessStatusCode();
    }
}
