/*
 * Starts a backend on a fresh database, posts a known set of impressions over HTTP, opens the
 * dashboard in Chromium and compares the page with figures worked out here from the same records.
 * Records builds the data, PostAsync sends it, and the small formatting helpers produce the
 * expected text, which must match the page's character for character. All posts are answered
 * before the page is loaded, and the checks on the week come before the range form narrows the
 * page to one day.
 */
using System.Globalization;
using Microsoft.Playwright;

namespace Swarmline.AdsBackend.ServiceTests;

/// <summary>The dashboard in real headless Chromium, read back against the records this test posted.</summary>
public sealed class DashboardBrowserTests
{
    private const string Game = "com.brightmoor.swarmline";
    private const string Other = "com.brightmoor.sidegame";

    // Without these, Chromium reaches for outside hosts at start, which a closed network refuses.
    private static readonly string[] _quietFlags =
    [
        "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
        "--disable-component-update", "--disable-sync",
    ];

    [SkippableFact]
    public async Task The_dashboard_in_chromium_shows_the_posted_figures_and_its_range_form_narrows_them()
    {
        // Called before anything is started, so a machine without Chromium skips the test with no
        // server to stop and no folder to remove.
        string chromium = Services.RequireChromium();
        string folder = Path.Combine(Path.GetTempPath(), "swarmline-browser", Guid.NewGuid().ToString("N"));
        await using var server = new AdsBackendServer();
        Uri address = await server.StartAsync(new AdsBackendOptions { DatabasePath = Path.Combine(folder, "backend.db") });
        // Read once in UTC and passed on, so the records and the queried range agree even if
        // midnight passes during the test.
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        List<Posted> posted = Records(today);
        using (var http = new HttpClient { BaseAddress = address })
        {
            foreach (Posted record in posted)
            {
                await PostAsync(http, record);
            }
        }

        using IPlaywright playwright = await Playwright.CreateAsync();
        await using IBrowser browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = chromium,
            Headless = true,
            // The sandbox needs an unprivileged user; as root Chromium will not start with it.
            Args = Environment.IsPrivilegedProcess ? [.. _quietFlags, "--no-sandbox"] : _quietFlags,
        });
        IPage page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1000, Height = 900 } });
        // Six days back and today make seven days with both ends counted, the same days 0 to 6
        // that Records fills.
        DateOnly from = today.AddDays(-6);
        IResponse? response = await page.GotoAsync(new Uri(address, $"?from={Day(from)}&to={Day(today)}").ToString());
        Assert.Equal(200, response!.Status);

        ILocator game = page.Locator($"section[data-bundle='{Game}']");
        // Holds 4 + 5 + ... + 10 = 49 records; the day filter drops the old one, whose revenue of
        // 5 would outweigh the rest together.
        var week = posted.Where(r => r.Bundle == Game && r.Day >= from).ToList();
        Assert.Equal(Count(week.Count), await game.Locator("dd[data-total='impressions']").InnerTextAsync());
        Assert.Equal(Money(week.Sum(r => r.Revenue)), await game.Locator("dd[data-total='revenue']").InnerTextAsync());
        Assert.Equal(Ecpm(week), await game.Locator("dd[data-total='ecpm']").InnerTextAsync());
        foreach (IGrouping<(string Format, string Network), Posted> group in week.GroupBy(r => (r.Format, r.Network)))
        {
            // The row is found by its attributes, but its cells are compared by position, so a new
            // or moved column in the table needs a change here.
            IReadOnlyList<string> cells = await game.Locator($"tr[data-format='{group.Key.Format}'][data-network='{group.Key.Network}'] td").AllInnerTextsAsync();
            Assert.Equal([group.Key.Format, group.Key.Network, Count(group.Count()), Money(group.Sum(r => r.Revenue)), Ecpm(group)], cells);
        }

        foreach (IGrouping<string, Posted> country in week.GroupBy(r => r.Country))
        {
            ILocator bar = game.Locator($"g[data-country='{country.Key}']");
            Assert.Equal(Money(country.Sum(r => r.Revenue)), await bar.GetAttributeAsync("data-revenue"));
            Assert.Equal(Count(country.Count()), await bar.GetAttributeAsync("data-impressions"));
        }

        // The stacked bars are drawn to scale: heights on screen stand as their revenues do.
        string twoDaysAgo = Day(today.AddDays(-2));
        ILocator rewarded = game.Locator($"rect[data-day='{twoDaysAgo}'][data-format='rewarded']");
        ILocator interstitial = game.Locator($"rect[data-day='{twoDaysAgo}'][data-format='interstitial']");
        // Two days ago has six records: i = 1, 2, 4, 5 are rewarded and sum to 0.0432, i = 0 and 3
        // are interstitial and sum to 0.0099. The bars' heights must therefore stand at about 4.36
        // to 1.
        decimal rewardedRevenue = week.Where(r => r.Day == today.AddDays(-2) && r.Format == "rewarded").Sum(r => r.Revenue);
        decimal interstitialRevenue = week.Where(r => r.Day == today.AddDays(-2) && r.Format == "interstitial").Sum(r => r.Revenue);
        Assert.Equal(Money(rewardedRevenue), await rewarded.GetAttributeAsync("data-revenue"));
        LocatorBoundingBoxResult rewardedBox = (await rewarded.BoundingBoxAsync())!;
        LocatorBoundingBoxResult interstitialBox = (await interstitial.BoundingBoxAsync())!;
        // Positions are written to a tenth of a pixel, so the figures hold within a few tenths.
        Assert.Equal((double)(rewardedRevenue / interstitialRevenue), rewardedBox.Height / interstitialBox.Height, tolerance: 0.02);
        // Y grows downwards, so this says that the rewarded bar's bottom edge meets the
        // interstitial bar's top edge, with no gap or overlap.
        Assert.Equal(rewardedBox.Y + rewardedBox.Height, interstitialBox.Y, tolerance: 0.3);
        Assert.Equal(Money(posted.Where(r => r.Bundle == Other).Sum(r => r.Revenue)),
            await page.Locator($"section[data-bundle='{Other}'] dd[data-total='revenue']").InnerTextAsync());

        // The picture in docs/ is refreshed on request only, so a test run leaves the tree as it was.
        string screenshot = Environment.GetEnvironmentVariable("SWARMLINE_UPDATE_DOCS") == "1"
            ? Path.Combine(Services.RepositoryRoot(), "docs", "backend-dashboard.png")
            : Path.Combine(folder, "dashboard.png");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = screenshot, FullPage = true });
        Assert.True(new FileInfo(screenshot).Length > 10_000);

        // The range form, filled and sent as a user would: only the day two days ago is left.
        await page.FillAsync("input[name='from']", twoDaysAgo);
        await page.FillAsync("input[name='to']", twoDaysAgo);
        // The wait is set before the click: set after it, a navigation that ends in between is missed.
        await Task.WhenAll(
            page.WaitForURLAsync($"**/?from={twoDaysAgo}&to={twoDaysAgo}"),
            page.ClickAsync("button[type='submit']"));
        // A locator is looked up anew at each use, so the same variable now reads the narrowed
        // page: 0.0432 + 0.0099 = 0.0531.
        Assert.Equal(Money(rewardedRevenue + interstitialRevenue), await game.Locator("dd[data-total='revenue']").InnerTextAsync());
        // The other app's records are from yesterday, so its section must be gone, not shown with
        // zeros.
        Assert.Equal(0, await page.Locator($"section[data-bundle='{Other}']").CountAsync());
        // The server stops first because its database file lies in the folder deleted next.
        await server.StopAsync();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A week of impressions for the game, two apps apart, several formats, networks and countries; one record outside the range.</summary>
    private static List<Posted> Records(DateOnly today)
    {
        string[] networks = ["Brightwater", "Cobblestone", "Fernhollow"];
        string[] countries = ["DE", "FR", "US", "None"];
        var records = new List<Posted>();
        for (int day = 0; day < 7; day++)
        {
            // Each day has a different number of records, from 4 today to 10 six days ago, so a
            // day missing from the totals changes the impression count.
            for (int i = 0; i < 4 + day; i++)
            {
                bool rewarded = i % 3 != 0;
                // The day shifts the network and country cycles, so they don't line up alike on
                // each day. For day 2 and i = 1 this gives rewarded, Brightwater (3 % 3 = 0), FR
                // (9 % 4 = 1) and 0.0105 + 0.0001 = 0.0106.
                records.Add(new Posted(Game, today.AddDays(-day), rewarded ? "rewarded" : "interstitial", networks[(i + day) % 3],
                    countries[(i * 7 + day) % 4], (rewarded ? 0.0105m : 0.0048m) + (0.0001m * i)));
            }
        }

        // This network and country occur only in the other app, so the game's expected groups have
        // no row or bar for them.
        records.Add(new Posted(Other, today.AddDays(-1), "rewarded", "Marigold", "GB", 0.02m));
        records.Add(new Posted(Other, today.AddDays(-1), "interstitial", "Marigold", "GB", 0.0075m));
        // Eight days ago: outside the page's week, so in no figure on it.
        records.Add(new Posted(Game, today.AddDays(-8), "rewarded", "Brightwater", "DE", 5m));
        return records;
    }

    private static async Task PostAsync(HttpClient http, Posted record)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "send_current_time")
        {
            Content = new FormUrlEncodedContent(
            [
                new("idfa", "00000000-0000-4000-8000-000000000001"), new("bundle_id", record.Bundle),
                new("revenue", record.Revenue.ToString(CultureInfo.InvariantCulture)), new("ad_type", record.Format),
                new("device", "Browser Test"), new("countryCode", record.Country), new("network", record.Network),
            ]),
        };
        // Dates the impression at half past midnight UTC on the record's own day; this header is
        // the only place where the request carries that day.
        request.Headers.Add("Impression-Time", Day(record.Day) + "T00:30:00Z");
        using HttpResponseMessage response = await http.SendAsync(request);
        // The response body serves as the failure message, so a refused post shows the backend's
        // reason.
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }

    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string Count(int count) => count.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Shows up to six decimals and drops trailing zeros: 0.0275 stays "0.0275" and 5 becomes "5".
    /// The posted revenues have at most four decimals, so their sums aren't rounded.
    /// </summary>
    private static string Money(decimal value) => value.ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>
    /// Revenue per thousand impressions: 0.0531 over 6 records is 0.00885 each, shown as "8.85".
    /// The sequence must not be empty, as a decimal division by zero throws.
    /// </summary>
    private static string Ecpm(IEnumerable<Posted> records)
    {
        var list = records.ToList();
        return (list.Sum(r => r.Revenue) / list.Count * 1000).ToString("0.00", CultureInfo.InvariantCulture);
    }

    private sealed record Posted(string Bundle, DateOnly Day, string Format, string Network, string Country, decimal Revenue);
}
