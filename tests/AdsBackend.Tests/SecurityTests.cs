/*
 * Checks who the backend answers and whose revenue it stores, judged by the site a browser names,
 * the host name and the API key. Each test starts its own backend on a real port and talks to it
 * over HTTP. Where a post may be refused, the test reads the status and then counts the database
 * rows, so a refusal that stored the record anyway would fail. Most posts go through SendAsync,
 * which supplies an acceptable form, leaving the headers as the only thing that varies.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Swarmline.AdsBackend.Tests;

public sealed class SecurityTests
{
    /// <summary>
    /// A constant because InlineData takes nothing else. It has 25 characters; the settings refuse
    /// a key such as "short" and ask for at least 16.
    /// </summary>
    private const string Key = "test-key-0123456789abcdef";

    [Theory]
    [InlineData("Origin", "http://evil.example", "Origin")]
    [InlineData("Origin", "null", "Origin")]
    [InlineData("Origin", "http://localhost:1", "Origin")]
    [InlineData("Sec-Fetch-Site", "cross-site", "Sec-Fetch-Site")]
    [InlineData("Sec-Fetch-Site", "same-site", "Sec-Fetch-Site")]
    public async Task A_post_that_a_browser_sent_for_another_site_is_refused_and_not_stored(string header, string value, string field)
    {
        await using TestBackend backend = await TestBackend.StartAsync();

        using HttpResponseMessage response = await SendAsync(backend, HttpMethod.Post, "send_current_time", (header, value));

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        // Matches raw JSON text, so the answer has to be written without a space after the colon.
        Assert.Contains($"\"field\":\"{field}\"", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(0, await backend.Server.Database.CountRecordsAsync());
    }

    /// <summary>
    /// SELF is replaced in the body by the backend's own origin, which holds a port that is not
    /// known until the server has started.
    /// </summary>
    [Theory]
    [InlineData("Sec-Fetch-Site", "same-origin")]
    [InlineData("Sec-Fetch-Site", "none")]
    [InlineData("Origin", "SELF")]
    public async Task A_post_from_the_page_itself_or_typed_by_the_user_is_stored(string header, string value)
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        string origin = backend.Server.BaseAddress.GetLeftPart(UriPartial.Authority);

        using HttpResponseMessage response = await SendAsync(backend, HttpMethod.Post, "send_current_time", (header, value == "SELF" ? origin : value));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(1, await backend.Server.Database.CountRecordsAsync());
    }

    /// <summary>
    /// A foreign name can be made to resolve to loopback, so the connection alone proves nothing;
    /// the Host header still carries the name that was asked for, and that is what is judged.
    /// </summary>
    [Theory]
    [InlineData("evil.example", HttpStatusCode.BadRequest)]
    [InlineData("rebind.attacker.test:80", HttpStatusCode.BadRequest)]
    [InlineData("localhost", HttpStatusCode.OK)]
    [InlineData("127.0.0.1", HttpStatusCode.OK)]
    [InlineData("[::1]", HttpStatusCode.OK)]
    public async Task Only_loopback_host_names_are_answered_by_default(string host, HttpStatusCode expected)
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, "");
        // Changes the header only. The connection still goes to the client's BaseAddress, so the
        // request reaches the backend whatever name it claims.
        request.Headers.Host = host;

        using HttpResponseMessage response = await backend.Client.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
    }

    /// <summary>
    /// The null row sends no X-Api-Key header at all, which is a different case from sending a
    /// wrong one.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("wrong-key-0123456789abcdef", HttpStatusCode.Unauthorized)]
    [InlineData(Key, HttpStatusCode.OK)]
    public async Task With_a_key_configured_a_revenue_post_needs_it(string? offered, HttpStatusCode expected)
    {
        await using TestBackend backend = await TestBackend.StartAsync(apiKey: Key);

        using HttpResponseMessage response = offered is null
            ? await SendAsync(backend, HttpMethod.Post, "send_current_time")
            : await SendAsync(backend, HttpMethod.Post, "send_current_time", ("X-Api-Key", offered));

        Assert.Equal(expected, response.StatusCode);
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, await backend.Server.Database.CountRecordsAsync());
    }

    [Fact]
    public async Task With_a_key_configured_the_dashboard_asks_a_browser_for_it_and_takes_it_as_password()
    {
        await using TestBackend backend = await TestBackend.StartAsync(apiKey: Key);

        using HttpResponseMessage asked = await backend.Client.GetAsync("");
        using var request = new HttpRequestMessage(HttpMethod.Get, "");
        // Basic credentials are the Base64 of "user:password", so the key travels as the password
        // of user "studio". Set on this one request, they leave the client without credentials.
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("studio:" + Key)));
        using HttpResponseMessage answered = await backend.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, asked.StatusCode);
        // A browser opens its password prompt only if the 401 comes with such a challenge.
        Assert.StartsWith("Basic", asked.Headers.WwwAuthenticate.ToString(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, answered.StatusCode);
        Assert.Contains("Ad revenue", await answered.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_backend_on_every_address_starts_only_with_a_key_and_then_stores_only_keyed_posts()
    {
        string folder = TestBackend.NewFolder();
        await using var keyless = new AdsBackendServer();
        // Same address as the keyed server below, so the missing key is the only difference that
        // can explain the refusal.
        ArgumentException refused = await Assert.ThrowsAsync<ArgumentException>(() => keyless.StartAsync(new AdsBackendOptions
        {
            Url = "http://0.0.0.0:0",
            DatabasePath = Path.Combine(folder, "a.db"),
        }));
        await using var keyed = new AdsBackendServer();
        Uri address = await keyed.StartAsync(new AdsBackendOptions
        {
            Url = "http://0.0.0.0:0",
            DatabasePath = Path.Combine(folder, "b.db"),
            ApiKey = Key,
        });
        using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{address.Port}/") };

        using HttpResponseMessage withoutKey = await client.PostAsync("send_current_time", TestBackend.Form(TestBackend.ValidFields()));
        using var request = new HttpRequestMessage(HttpMethod.Post, "send_current_time") { Content = TestBackend.Form(TestBackend.ValidFields()) };
        request.Headers.Add("X-Api-Key", Key);
        using HttpResponseMessage withKey = await client.SendAsync(request);

        Assert.Contains("unless an API key is configured", refused.Message, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.Unauthorized, withoutKey.StatusCode);
        Assert.Equal(HttpStatusCode.OK, withKey.StatusCode);
        // Two posts with the same fields were sent, and the one without a key must have left no
        // row.
        Assert.Equal(1, await keyed.Database.CountRecordsAsync());
    }

    /// <summary>
    /// These requests carry no key although the backend has one, and must still get 200, unlike the
    /// dashboard and the revenue post.
    /// </summary>
    [Theory]
    [InlineData("ads_config?bundle_id=com.brightmoor.swarmline")]
    [InlineData("ip")]
    [InlineData("geo/127.0.0.1/json")]
    [InlineData("healthz")]
    public async Task With_a_key_configured_what_the_game_reads_before_it_reports_stays_open(string path)
    {
        await using TestBackend backend = await TestBackend.StartAsync(apiKey: Key);

        using HttpResponseMessage response = await backend.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    [InlineData("PATCH")]
    public async Task No_http_method_changes_the_policies(string method)
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        string before = await backend.Client.GetStringAsync("ads_config?bundle_id=com.brightmoor.swarmline");
        // Well-formed JSON covering all three ad kinds, so a broken body cannot be the reason for
        // the refusal.
        string body = """{"interstitial":{"enabled":false,"delay_before_start":0,"cooldown_time":0,"max_count_show":0},"rewarded":{"enabled":false,"delay_before_start":0,"cooldown_time":0,"max_count_show":0},"banner":{"enabled":false}}""";

        using HttpResponseMessage response = await backend.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), "ads_config?bundle_id=com.brightmoor.swarmline")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        });

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        // Compares the whole answer with the one read before, so a change to any policy value of
        // this package would show.
        Assert.Equal(before, await backend.Client.GetStringAsync("ads_config?bundle_id=com.brightmoor.swarmline"));
    }

    /// <summary>
    /// Sends the valid form with the given headers; the caller disposes the response. The await
    /// matters: returning the bare task would dispose the request while it is still being sent. The
    /// body is buffered by then, so it can be read afterwards.
    /// </summary>
    private static async Task<HttpResponseMessage> SendAsync(
        TestBackend backend, HttpMethod method, string path, params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(method, path) { Content = TestBackend.Form(TestBackend.ValidFields()) };
        foreach ((string? name, string? value) in headers)
        {
            // Skips the header parser, so test values go out exactly as written.
            request.Headers.TryAddWithoutValidation(name, value);
        }

        return await backend.Client.SendAsync(request);
    }
}
