/*
 * Checks the two address endpoints over HTTP: the echo of the caller's IP address and the lookup
 * of a country for an address. Each test starts its own TestBackend, most with the Geo table as
 * its ranges, and reads the status and body of the answer. One test chains the two endpoints as a
 * client would, feeding the echoed address into the lookup.
 */
using System.Net;
using System.Text.Json;

namespace Swarmline.AdsBackend.Tests;

public sealed class AddressEndpointTests
{
    private const string Geo = """
        {
          "ranges": [
            { "network": "10.0.0.0/8", "country_code": "NL" },
            { "network": "10.1.0.0/16", "country_code": "BE" },
            { "network": "192.0.2.7", "country_code": "PT" },
            { "network": "2001:db8::/32", "country_code": "FR" }
          ]
        }
        """;

    [Fact]
    public async Task The_echo_answers_the_callers_loopback_address_as_plain_text()
    {
        await using TestBackend backend = await TestBackend.StartAsync();

        using HttpResponseMessage response = await backend.Client.GetAsync("ip");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        // An exact match, so a trailing line break or quotes around the address would fail.
        Assert.Equal("127.0.0.1", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_echoed_address_looked_up_in_the_geo_service_gives_the_loopback_country()
    {
        // FI differs from the DE that loopback addresses get when no country is set, so the answer
        // must come from this setting.
        await using TestBackend backend = await TestBackend.StartAsync(loopbackCountry: "FI");
        using var client = new HttpClient();

        string ip = await client.GetStringAsync(backend.Server.PublicIpAddress);
        // Combining addresses this way drops whatever follows the last slash of the base, so
        // GeoBaseAddress has to end with one.
        string json = await client.GetStringAsync(new Uri(backend.Server.GeoBaseAddress, ip + "/json/"));

        using var answer = JsonDocument.Parse(json);
        Assert.Equal("FI", answer.RootElement.GetProperty("country_code").GetString());
    }

    [Theory]
    [InlineData("127.0.0.1", "DE")]
    [InlineData("127.8.9.10", "DE")]
    [InlineData("::1", "DE")]
    [InlineData("::ffff:127.0.0.1", "DE")]
    [InlineData("10.200.0.1", "NL")]
    [InlineData("10.1.2.3", "BE")]
    [InlineData("192.0.2.7", "PT")]
    [InlineData("2001:db8:1::5", "FR")]
    [InlineData("::ffff:10.1.0.1", "BE")]
    public async Task The_geo_lookup_answers_the_country_code_of_the_longest_matching_range(string ip, string country)
    {
        await using TestBackend backend = await TestBackend.StartAsync(geoJson: Geo);

        // Escaping turns the colons of an IPv6 address into %3A within one path segment. The
        // lookup must answer with and without the final slash.
        foreach (string? path in new[] { $"geo/{Uri.EscapeDataString(ip)}/json/", $"geo/{Uri.EscapeDataString(ip)}/json" })
        {
            using HttpResponseMessage response = await backend.Client.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            Assert.Equal(country, answer.RootElement.GetProperty("country_code").GetString());
        }
    }

    /// <summary>
    /// Some of these pass .NET's own address parser, which accepts short and hexadecimal forms such
    /// as 1.2.3 and 0x7f.0.0.1. The endpoint is stricter and wants four decimal parts.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("1.2.3")]
    [InlineData("1.2.3.4.5")]
    [InlineData("256.1.1.1")]
    [InlineData("0x7f.0.0.1")]
    [InlineData("1..2.3")]
    [InlineData("::g")]
    [InlineData("127.0.0.1 ")]
    public async Task A_geo_request_for_text_that_is_not_an_ip_address_is_refused(string ip)
    {
        await using TestBackend backend = await TestBackend.StartAsync(geoJson: Geo);

        using HttpResponseMessage response = await backend.Client.GetAsync($"geo/{Uri.EscapeDataString(ip)}/json/");

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        using var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal("ip", error.RootElement.GetProperty("field").GetString());
    }

    [Fact]
    public async Task An_address_outside_every_range_has_no_country_unless_the_table_has_a_default()
    {
        await using (TestBackend backend = await TestBackend.StartAsync(geoJson: Geo))
        {
            using HttpResponseMessage response = await backend.Client.GetAsync("geo/8.8.8.8/json/");
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            // The body must not carry the property even with a null or empty value, so a client
            // cannot mistake the error for an answer.
            Assert.DoesNotContain("country_code", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        // With no ranges at all, only the default can supply the country.
        await using TestBackend withDefault = await TestBackend.StartAsync(geoJson: """{ "ranges": [], "default": "ZA" }""");
        Assert.Contains("\"country_code\":\"ZA\"", await withDefault.Client.GetStringAsync("geo/8.8.8.8/json/"), StringComparison.Ordinal);
    }
}
