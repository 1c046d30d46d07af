using Swarmline.Engine;
using Swarmline.Engine.Json;
using Swarmline.Engine.Net;

namespace DefaultNamespace;

/// <summary>Posts one revenue record as a form and logs the backend's answer; the caller decides what the answer means.</summary>
public static class HttpsRevenueSender
{
    /// <summary>The header by which the backend recognises a record it has stored already.</summary>
    public const string IdempotencyHeader = "Idempotency-Key";

    /// <summary>The header that tells the backend when the impression happened, so a record sent late keeps its day; the form stays the seven fields.</summary>
    public const string ImpressionTimeHeader = "Impression-Time";

    /// <summary>
    /// Posts <paramref name="record"/>'s form to <paramref name="url"/> through <paramref name="engine"/>'s HTTP
    /// service; once it has completed the answer or the failure is logged and the request handed to <paramref name="completed"/>.
    /// </summary>
    /// <exception cref="ArgumentNullException">An argument other than <paramref name="url"/> is null.</exception>
    public static HttpRequest SendRevenue(EngineContext engine, string? url, RevenueRecord record, Action<HttpRequest> completed)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(completed);
        return engine.Http.PostForm(url, record.Form(), Headers(record)).OnCompleted(request =>
        {
            Answer(engine, request);
            completed(request);
        });
    }

    /// <summary>The header carrying <see cref="ApiKey"/>.</summary>
    public const string ApiKeyHeader = "X-Api-Key";

    /// <summary>The backend's API key, sent with every record when set; a backend off loopback requires one.</summary>
    public static string? ApiKey { get; set; }

    // Every header a revenue post carries is set here.
    private static KeyValuePair<string, string>[] Headers(RevenueRecord record)
    {
        KeyValuePair<string, string> id = new(IdempotencyHeader, record.Id);
        KeyValuePair<string, string> time = new(ImpressionTimeHeader, RevenueOutbox.FormatTime(record.ImpressionTime));
        return string.IsNullOrEmpty(ApiKey) ? [id, time] : [id, time, new(ApiKeyHeader, ApiKey)];
    }

    private static void Answer(EngineContext engine, HttpRequest request)
    {
        if (!request.IsSuccess)
        {
            engine.Log.Diagnostic("Error send revenue" + request.Error);
            return;
        }
        if (!JsonHelper.TryDeserialize<ResponceData>(request.Text, out ResponceData? answer, out string? error))
        {
            engine.Log.Diagnostic("Error send revenue" + error);
            return;
        }
        engine.Log.Diagnostic("Send revenue " + answer!.message + " " + answer.status);
    }
}
