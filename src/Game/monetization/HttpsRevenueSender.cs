using Swarmline.Engine;
using Swarmline.Engine.Json;
using Swarmline.Engine.Net;

namespace DefaultNamespace;

/// <summary>Posts a revenue record as a form, fire and forget: the answer or the failure is only logged.</summary>
public static class HttpsRevenueSender
{
    /// <summary>Posts through the current engine.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="postData"/> is null.</exception>
    /// <exception cref="InvalidOperationException">No engine is current on this thread.</exception>
    public static void SendRevenue(string? url, PostData postData) => SendRevenue(EngineContext.Current, url, postData);

    /// <summary>Posts through <paramref name="engine"/>'s HTTP service; a record with an absent value is not sent.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="engine"/> or <paramref name="postData"/> is null.</exception>
    public static HttpRequest? SendRevenue(EngineContext engine, string? url, PostData postData)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(postData);
        KeyValuePair<string, string>[]? fields = Fields(postData);
        if (fields is null)
        {
            engine.Log.Error("Error send revenue: the record lacks a value and was not sent.");
            return null;
        }
        return engine.Http.PostForm(url, fields).OnCompleted(request => Answer(engine, request));
    }

    /// <summary>
    /// Posts <paramref name="fields"/> (from <see cref="Fields"/>) with <paramref name="recordId"/> as the
    /// Idempotency-Key header, so a record sent again is stored once; the answer is logged, then handed on.
    /// </summary>
    /// <exception cref="ArgumentNullException">An argument other than <paramref name="url"/> is null.</exception>
    public static HttpRequest SendRecord(
        EngineContext engine, string? url, KeyValuePair<string, string>[] fields, string recordId, Action<HttpRequest> completed)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(fields);
        ArgumentNullException.ThrowIfNull(recordId);
        ArgumentNullException.ThrowIfNull(completed);
        KeyValuePair<string, string>[] headers = string.IsNullOrEmpty(ApiKey)
            ? [new(IdempotencyHeader, recordId)]
            : [new(IdempotencyHeader, recordId), new(ApiKeyHeader, ApiKey)];
        return engine.Http.PostForm(url, fields, headers).OnCompleted(request =>
        {
            Answer(engine, request);
            completed(request);
        });
    }

    /// <summary>The header by which the backend recognises a record it has stored already.</summary>
    public const string IdempotencyHeader = "Idempotency-Key";

    /// <summary>The header carrying <see cref="ApiKey"/>.</summary>
    public const string ApiKeyHeader = "X-Api-Key";

    /// <summary>The backend's API key, sent with every record when set; a backend off loopback requires one.</summary>
    public static string? ApiKey { get; set; }

    /// <summary>The form fields in their fixed order; null when a value is absent, since a form cannot carry one.</summary>
    internal static KeyValuePair<string, string>[]? Fields(PostData d)
    {
        if (d.idfa is null || d.bundle_id is null || d.revenue is null || d.ad_type is null
            || d.device is null || d.countryCode is null || d.network is null)
        {
            return null;
        }
        return
        [
            new("idfa", d.idfa),
            new("bundle_id", d.bundle_id),
            new("revenue", d.revenue),
            new("ad_type", d.ad_type),
            new("device", d.device),
            new("countryCode", d.countryCode),
            new("network", d.network),
        ];
    }

    private static void Answer(EngineContext engine, HttpRequest request)
    {
        if (!request.IsSuccess)
        {
            engine.Log.Error("Error send revenue" + request.Error);
            return;
        }
        if (!JsonHelper.TryDeserialize<ResponceData>(request.Text, out ResponceData? answer, out string? error))
        {
            engine.Log.Error("Error send revenue" + error);
            return;
        }
        engine.Log.Error("Send revenue " + answer!.message + " " + answer.status);
    }
}
