/*
 * Posts revenue forms to a running backend and checks how the Idempotency-Key header decides
 * whether a record is stored, recognised as a repeat, or refused. The tests start a backend, send
 * through the PostAsync helper, and then read the server's database directly, because the HTTP
 * answer alone cannot show how many rows exist. The malformed-key test builds its own request,
 * since its header has to go out unchecked.
 */
using System.Net;
using System.Text.Json;
using Swarmline.AdsBackend.Storage;

namespace Swarmline.AdsBackend.Tests;

public sealed class IdempotencyTests
{
    [Fact]
    public async Task The_same_key_posted_twice_stores_one_record_and_answers_ok_both_times()
    {
        await using TestBackend backend = await TestBackend.StartAsync();

        (HttpStatusCode Status, JsonElement Answer) first = await PostAsync(backend, "report-1", TestBackend.ValidFields());
        (HttpStatusCode Status, JsonElement Answer) second = await PostAsync(backend, "report-1", TestBackend.ValidFields());

        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(HttpStatusCode.OK, second.Status);
        Assert.Equal("ok", second.Answer.GetProperty("status").GetString());
        RevenueRecord record = Assert.Single(await backend.Server.Database.ReadRecordsAsync());
        Assert.Equal("report-1", record.IdempotencyKey);
    }

    [Fact]
    public async Task Different_keys_and_posts_without_a_key_are_all_stored()
    {
        await using TestBackend backend = await TestBackend.StartAsync();

        await PostAsync(backend, "a", TestBackend.ValidFields());
        await PostAsync(backend, "b", TestBackend.ValidFields());
        // Both posts without a key carry identical fields, so equal content alone does not count
        // as a repeat: a, b and two keyless posts make four rows.
        await PostAsync(backend, null, TestBackend.ValidFields());
        await PostAsync(backend, null, TestBackend.ValidFields());

        Assert.Equal(4, await backend.Server.Database.CountRecordsAsync());
    }

    [Fact]
    public async Task A_key_reused_for_a_different_record_is_a_conflict_and_keeps_the_first_record()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        await PostAsync(backend, "k", TestBackend.ValidFields());

        (HttpStatusCode Status, JsonElement Answer) reused = await PostAsync(backend, "k", TestBackend.ValidFields(idfa: "someone-else"));

        Assert.Equal(HttpStatusCode.Conflict, reused.Status);
        Assert.Equal("Idempotency-Key", reused.Answer.GetProperty("field").GetString());
        RevenueRecord record = Assert.Single(await backend.Server.Database.ReadRecordsAsync());
        // This is the idfa that ValidFields supplies, so the refused post did not overwrite the
        // stored row.
        Assert.Equal("5b2c9a7e-0000-4000-8000-000000000001", record.Submission.Idfa);
    }

    [Theory]
    [InlineData("")]
    [InlineData("has space")]
    [InlineData("129 characters")]
    public async Task A_malformed_key_is_refused_and_nothing_is_stored(string key)
    {
        // Attribute arguments must be constants, so a readable label stands in the row and is
        // swapped here for 129 letters.
        key = key == "129 characters" ? new string('k', 129) : key;
        await using TestBackend backend = await TestBackend.StartAsync();

        using var request = new HttpRequestMessage(HttpMethod.Post, "send_current_time") { Content = TestBackend.Form(TestBackend.ValidFields()) };
        // Skipping the client's own header validation leaves the judgement of the key to the
        // server.
        request.Headers.TryAddWithoutValidation("Idempotency-Key", key);
        using HttpResponseMessage response = await backend.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("Idempotency-Key", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(0, await backend.Server.Database.CountRecordsAsync());
    }

    internal static async Task<(HttpStatusCode Status, JsonElement Answer)> PostAsync(
        TestBackend backend, string? key, (string Key, string Value)[] fields, HttpClient? client = null)
    {
        // The absolute address lets a caller pass a client that has no base address of its own.
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(backend.Server.BaseAddress, "send_current_time"))
        {
            Content = TestBackend.Form(fields),
        };
        // Null sends no header at all, which the backend accepts; an empty header is a different
        // case and is refused.
        if (key is not null)
        {
            request.Headers.Add("Idempotency-Key", key);
        }

        using HttpResponseMessage response = await (client ?? backend.Client).SendAsync(request);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The clone outlives the document, which is disposed when this method returns.
        return (response.StatusCode, document.RootElement.Clone());
    }
}
