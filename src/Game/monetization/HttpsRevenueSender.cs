using Swarmline.Engine;
using Swarmline.Engine.Json;
using Swarmline.Engine.Net;

namespace DefaultNamespace;

/// <summary>Posts one revenue record as a form and logs the backend's answer; the caller decides what the answer means.</summary>
public static class HttpsRevenueSender
{
    /// <summary>The header by which the backend recognises a record it has stored already.</summary>
    public const string IdempotencyHeader = "Idempotency-Key";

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

    // Every header a revenue post carries is set here.
    private static KeyValuePair<string, string>[] Headers(RevenueRecord record) => [new(IdempotencyHeader, record.Id)];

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
