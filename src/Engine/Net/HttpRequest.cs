using Swarmline.Engine.Logging;
using Swarmline.Engine.Timing;
using Swarmline.Engine.Tracing;

namespace Swarmline.Engine.Net;

/// <summary>
/// One HTTP request of <see cref="HttpService"/>. Its result fields and <see cref="IsDone"/> change
/// only on the main thread, at the start of a frame, so a routine waiting with
/// <c>Wait.Until(request)</c> and every completion callback see the finished request as a whole.
/// </summary>
public sealed class HttpRequest : IAwaitable, IDisposable
{
    private readonly object _gate = new();
    private readonly Log _log;
    private readonly Trace _trace;
    private readonly Func<bool> _isMainThread;
    private readonly Action<Action> _post;
    private readonly CancellationTokenSource _cancel = new();
    private List<Action<HttpRequest>>? _callbacks;
    private volatile bool _done;

    internal HttpRequest(string method, string tracedUrl, Log log, Trace trace, Func<bool> isMainThread, Action<Action> post)
    {
        Method = method;
        TracedUrl = tracedUrl;
        _log = log;
        _trace = trace;
        _isMainThread = isMainThread;
        _post = post;
    }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>True once the request has finished, successfully or not, and its results are set.</summary>
    public bool IsDone => _done;

    /// <summary>The HTTP status of the answer; 0 while running and when no answer arrived.</summary>
    public int Status { get; private set; }

    /// <summary>The answer's body as text (also for error statuses); empty when nothing arrived.</summary>
    public string Text { get; private set; } = "";

    /// <summary>What went wrong, in a sentence; null while running and on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Why the request failed; <see cref="HttpErrorKind.None"/> while running and on success.</summary>
    public HttpErrorKind ErrorKind { get; private set; }

    /// <summary>Finished with a 2xx answer whose body was read completely.</summary>
    public bool IsSuccess => _done && ErrorKind == HttpErrorKind.None;

    internal string TracedUrl { get; }

    internal CancellationToken CancellationToken => _cancel.Token;

    /// <summary>
    /// Calls <paramref name="callback"/> on the main thread once the request is done; at once if it
    /// already is and this runs on the main thread. An exception from the callback is logged.
    /// </summary>
    public HttpRequest OnCompleted(Action<HttpRequest> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_gate)
        {
            if (!_done)
            {
                (_callbacks ??= new List<Action<HttpRequest>>(1)).Add(callback);
                return this;
            }
        }
        if (_isMainThread())
        {
            Invoke(callback);
        }
        else
        {
            _post(() => Invoke(callback));
        }
        return this;
    }

    /// <summary>Stops a running request; it then completes with <see cref="HttpErrorKind.Cancelled"/>.</summary>
    public void Cancel()
    {
        if (_done)
        {
            return;
        }
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Finished in between; nothing left to stop.
        }
    }

    /// <summary>Releases the request; a running one is cancelled.</summary>
    public void Dispose() => Cancel();

    /// <summary>Method, address without its user credentials, and the status or error.</summary>
    public override string ToString() => $"{Method} {TracedUrl}: " + (_done ? Error ?? $"{Status}" : "running");

    /// <summary>Publishes the outcome; runs on the main thread.</summary>
    internal void Complete(int status, string text, HttpErrorKind kind, string? error)
    {
        List<Action<HttpRequest>>? callbacks;
        lock (_gate)
        {
            if (_done)
            {
                return;
            }
            Status = status;
            Text = text;
            ErrorKind = kind;
            Error = error;
            _done = true;
            callbacks = _callbacks;
            _callbacks = null;
        }
        _cancel.Dispose();
        if (_trace.Enabled)
        {
            using TraceEvent e = _trace.Begin("http");
            e.Field("method", Method);
            e.Field("url", TracedUrl);
            e.Field("status", status);
            if (error is not null)
            {
                e.Field("error", error);
            }
        }
        if (callbacks is null)
        {
            return;
        }
        foreach (Action<HttpRequest> callback in callbacks)
        {
            Invoke(callback);
        }
    }

    private void Invoke(Action<HttpRequest> callback)
    {
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            _log.Exception($"A completion callback of {Method} {TracedUrl} failed", e);
        }
    }
}
