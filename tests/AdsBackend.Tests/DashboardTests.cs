using System.Net;

namespace Swarmline.AdsBackend.Tests;

public sealed class DashboardTests
{
    [Fact]
    public async Task The_page_sums_revenue_per_network_format_and_country()
    {
        await using var backend = await TestBackend.StartAsync();
        await PostAsync(backend, "GoogleAds", "rewarded", "DE", "0.25");
        await PostAsync(backend, "GoogleAds", "rewarded", "DE", "0.5");
        await PostAsync(backend, "GoogleAds", "interstitial", "DE", "1");
        await PostAsync(backend, "OtherNet", "rewarded", "None", "2");

        using var response = await backend.Client.GetAsync("");
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("<tr><td>GoogleAds</td><td>rewarded</td><td>DE</td><td class=\"n\">2</td><td class=\"n\">0.75</td></tr>", html, StringComparison.Ordinal);
        Assert.Contains("<tr><td>GoogleAds</td><td>interstitial</td><td>DE</td><td class=\"n\">1</td><td class=\"n\">1</td></tr>", html, StringComparison.Ordinal);
        Assert.Contains("<tr><td>OtherNet</td><td>rewarded</td><td>None</td><td class=\"n\">1</td><td class=\"n\">2</td></tr>", html, StringComparison.Ordinal);
        Assert.Contains("<th class=\"n\">4</th><th class=\"n\">3.75</th>", html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Stored_values_are_html_encoded_on_the_page()
    {
        await using var backend = await TestBackend.StartAsync();
        await PostAsync(backend, "<script>alert(1)</script>", "a\"b", "<i>&", "1");

        var html = await backend.Client.GetStringAsync("");

        Assert.DoesNotContain("<script>", html, StringComparison.Ordinal);
        Assert.DoesNotContain("<i>", html, StringComparison.Ordinal);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html, StringComparison.Ordinal);
        Assert.Contains("a&quot;b", html, StringComparison.Ordinal);
        Assert.Contains("&lt;i&gt;&amp;", html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_empty_database_shows_that_there_are_no_records()
    {
        await using var backend = await TestBackend.StartAsync();

        var html = await backend.Client.GetStringAsync("");

        Assert.Contains("No revenue records yet.", html, StringComparison.Ordinal);
        Assert.DoesNotContain("<table>", html, StringComparison.Ordinal);
    }

    private static async Task PostAsync(TestBackend backend, string network, string adType, string country, string revenue)
    {
        var fields = TestBackend.ValidFields().Select(f => f.Key switch
        {
            "network" => (f.Key, network),
            "ad_type" => (f.Key, adType),
            "countryCode" => (f.Key, country),
            "revenue" => (f.Key, revenue),
            _ => f,
        }).ToArray();
        using var response = await backend.Client.PostAsync("send_current_time", TestBackend.Form(fields));
        response.EnsureSuccessStatusCode();
    }
}
