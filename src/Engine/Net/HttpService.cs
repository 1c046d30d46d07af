using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Replay;
using Swarmline.Engine.Threading;
using Swarmline.Engine.Tracing;

namespace Swarmline.Engine.Net;

/// <summary>
/// HTTP GET and URL-encoded form POST over one shared client. Requests run off the main thread and
/// never block a frame; every outcome, failures included, is delivered on the main thread through the
/// dispatcher and traced as an <c>http</c> event. Bad input (a relative or non-http address, a malformed
/// header) gives a failed request, never an exception.
/// </summary>
public sealed class HttpService : IDisposable
{
    /// <summary>Default limit of a whole request, connecting included.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Default cap on an answer's body; a larger answer fails instead of filling memory.</summary>
    internal const long DefaultMaxResponseBytes = 8L << 20;

    private const int MaxTracedUrlLength = 2048;

    private readonly object _gate = new();
    private readonly MainThreadDispatcher _dispatcher;
    private readonly Log _log;
    private readonly Trace _trace;
    private readonly HttpMessageHandler? _handler;
    private readonly CancellationTokenSource _shutdown = new();
    private HttpClient? _client;
    private TimeSpan _timeout = DefaultTimeout;
    private long _maxResponseBytes = DefaultMaxResponseBytes;
    private bool _disposed;
    private int _requests;
    // While a replay plays, requests wait here for their recorded answers instead of going out.
    private readonly Dictionary<int, HttpRequest> _fed = new();

    /// <summary>A service that posts completions through <paramref name="dispatcher"/>; <paramref name="handler"/>, if given, replaces the socket transport and is owned by the service.</summary>
    public HttpService(MainThreadDispatcher dispatcher, Log log, Trace trace, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(dispatcher);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(trace);
        _dispatcher = dispatcher;
        _log = log;
        _trace = trace;
        _handler = handler;
    }

    /// <summary>Where answers from the network are recorded, or, while a replay plays, come from instead.</summary>
    internal ReplayBoundary? Replay { get; init; }

    /// <summary>Limit of each request started from now on, from sending to the last byte of the body.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a positive duration.</exception>
    public TimeSpan Timeout
    {
        get => _timeout;
        set
        {
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The timeout must be positive (or infinite).");
            }
            _timeout = value;
        }
    }

    /// <summary>Cap on an answer's body in bytes, 8 MiB unless set; a larger answer fails with <see cref="HttpErrorKind.ResponseTooLarge"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not positive.</exception>
    public long MaxResponseBytes
    {
        get => _maxResponseBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _maxResponseBytes = value;
        }
    }

    /// <summary>Starts a GET of <paramref name="url"/> (an absolute http or https address).</summary>
    public HttpRequest Get(string? url, IEnumerable<KeyValuePair<string, string>>? headers = null) =>
        Start(HttpMethod.Get, url, headers, fields: null);

    /// <summary>
    /// Starts a POST of <paramref name="fields"/> as an application/x-www-form-urlencoded body (UTF-8),
    /// in the order given.
    /// </summary>
    public HttpRequest PostForm(
        string? url,
        IEnumerable<KeyValuePair<string, string>> fields,
        IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return Start(HttpMethod.Post, url, headers, fields);
    }

    /// <summary>Cancels every running request (they complete as cancelled) and releases the client.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
        }
        _shutdown.Cancel();
        _client?.Dispose();
    }

    internal static string TraceableUrl(string url, Uri? uri)
    {
        // Credentials in an address must not reach the trace or the log.
        string text = uri is not null && uri.UserInfo.Length > 0
            ? uri.GetComponents(UriComponents.AbsoluteUri & ~UriComponents.UserInfo, UriFormat.UriEscaped)
            : url;
        return text.Length <= MaxTracedUrlLength ? text : text[..MaxTracedUrlLength] + "...";
    }

    private static bool TryParseUrl(string? url, out Uri? uri, out string error)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            error = "no address was given";
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || parsed.Host.Length == 0)
        {
            error = $"'{TraceableUrl(url, null)}' is not an absolute http or https address";
            return false;
        }
        uri = parsed;
        error = "";
        return true;
    }

    private static bool IsValidHeader(string? name, string? value) =>
        !string.IsNullOrEmpty(name)
        && value is not null
        && name.AsSpan().IndexOfAny(":\r\n\0 ") < 0
        && value.AsSpan().IndexOfAny("\r\n\0") < 0;

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);

    private static string ReasonOf(HttpStatusCode status, string? reasonPhrase) =>
        string.IsNullOrEmpty(reasonPhrase) ? status.ToString() : reasonPhrase;

    private static async Task<(string Text, bool TooLarge)> ReadBodyAsync(HttpContent content, long limit, CancellationToken token)
    {
        if (content.Headers.ContentLength is long declared && declared > limit)
        {
            return ("", true);
        }
        using var buffer = new MemoryStream();
        await using (Stream body = await content.ReadAsStreamAsync(token).ConfigureAwait(false))
        {
            byte[] chunk = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > limit)
                {
                    return ("", true);
                }
                buffer.Write(chunk, 0, n);
            }
        }
        buffer.Position = 0;
        using var reader = new StreamReader(buffer, EncodingOf(content.Headers.ContentType), detectEncodingFromByteOrderMarks: true);
        return (await reader.ReadToEndAsync(token).ConfigureAwait(false), false);
    }

    private static Encoding EncodingOf(MediaTypeHeaderValue? contentType)
    {
        string? charset = contentType?.CharSet?.Trim('"', ' ');
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                return Encoding.GetEncoding(charset);
            }
            catch (ArgumentException)
            {
                // An unknown charset is read as UTF-8 rather than failing the request.
            }
        }
        return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
    }

    private static (HttpErrorKind Kind, string Error) Classify(HttpRequestException e, Uri uri)
    {
        string endpoint = $"{uri.Host}:{uri.Port.ToString(CultureInfo.InvariantCulture)}";
        SocketError? socketError = (e.InnerException as SocketException)?.SocketErrorCode;
        if (e.HttpRequestError == HttpRequestError.NameResolutionError
            || socketError is SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain)
        {
            return (HttpErrorKind.NameResolution, $"could not resolve the host name '{uri.Host}' (DNS lookup failed)");
        }
        if (socketError == SocketError.ConnectionRefused)
        {
            return (HttpErrorKind.ConnectionRefused, $"connection refused by {endpoint}");
        }
        if (e.HttpRequestError == HttpRequestError.SecureConnectionError)
        {
            return (HttpErrorKind.Tls, $"the secure connection to {endpoint} failed: {e.Message}");
        }
        if (e.HttpRequestError == HttpRequestError.ConnectionError)
        {
            return (HttpErrorKind.Network, $"could not connect to {endpoint}: {e.Message}");
        }
        return (HttpErrorKind.Network, $"network error with {endpoint}: {e.Message}");
    }

    private HttpRequest Start(
        HttpMethod method,
        string? url,
        IEnumerable<KeyValuePair<string, string>>? headers,
        IEnumerable<KeyValuePair<string, string>>? fields)
    {
        int number = Interlocked.Increment(ref _requests);
        bool parsed = TryParseUrl(url, out Uri? uri, out string error);
        var request = new HttpRequest(
            method.Method,
            TraceableUrl(url ?? "", uri),
            _log,
            _trace,
            () => _dispatcher.IsMainThread,
            _dispatcher.Post);
        if (!parsed)
        {
            Finish(request, 0, "", HttpErrorKind.InvalidRequest, error);
            return request;
        }

        HttpRequestMessage message = new(method, uri);
        if (!TryAddContent(message, fields, out error) || !TryAddHeaders(message, headers, out error))
        {
            message.Dispose();
            Finish(request, 0, "", HttpErrorKind.InvalidRequest, error);
            return request;
        }

        HttpClient? client = ClientOrNull();
        if (client is null)
        {
            message.Dispose();
            Finish(request, 0, "", HttpErrorKind.Cancelled, "cancelled: the HTTP service has been shut down");
            return request;
        }
        if (Replay?.State == ReplayState.Playing)
        {
            message.Dispose();
            lock (_fed)
            {
                _fed[number] = request;
            }
            return request;
        }
        TimeSpan timeout = _timeout;
        long limit = _maxResponseBytes;
        // The pool thread keeps connection set-up (and a slow DNS lookup) off the frame.
        _ = Task.Run(() => SendAsync(client, request, number, message, uri!, timeout, limit));
        return request;
    }

    private HttpClient? ClientOrNull()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return null;
            }
            return _client ??= new HttpClient(_handler ?? new SocketsHttpHandler
            {
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                AutomaticDecompression = DecompressionMethods.All,
                MaxAutomaticRedirections = 5,
            })
            {
                // Each request carries its own deadline, so changing Timeout takes effect at once.
                Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            };
        }
    }

    private static bool TryAddContent(HttpRequestMessage message, IEnumerable<KeyValuePair<string, string>>? fields, out string error)
    {
        error = "";
        if (fields is null)
        {
            return true;
        }
        var copy = new List<KeyValuePair<string, string>>();
        foreach (KeyValuePair<string, string> field in fields)
        {
            if (string.IsNullOrEmpty(field.Key))
            {
                error = $"form field #{copy.Count + 1} has no name";
                return false;
            }
            if (field.Value is null)
            {
                error = $"form field '{field.Key}' has no value";
                return false;
            }
            copy.Add(field);
        }
        message.Content = new FormUrlEncodedContent(copy);
        return true;
    }

    private static bool TryAddHeaders(HttpRequestMessage message, IEnumerable<KeyValuePair<string, string>>? headers, out string error)
    {
        error = "";
        if (headers is null)
        {
            return true;
        }
        foreach (KeyValuePair<string, string> header in headers)
        {
            if (!IsValidHeader(header.Key, header.Value))
            {
                error = $"header '{header.Key}' is not a valid name and single-line value";
                return false;
            }
            if (message.Headers.TryAddWithoutValidation(header.Key, header.Value))
            {
                continue;
            }
            // Content headers (Content-Type and the like) belong to the body, if there is one.
            if (message.Content is null)
            {
                error = $"header '{header.Key}' describes a body, and a {message.Method} request has none";
                return false;
            }
            message.Content.Headers.Remove(header.Key);
            if (!message.Content.Headers.TryAddWithoutValidation(header.Key, header.Value))
            {
                error = $"header '{header.Key}' cannot be set on this request";
                return false;
            }
        }
        return true;
    }

    private async Task SendAsync(HttpClient client, HttpRequest request, int number, HttpRequestMessage message, Uri uri, TimeSpan timeout, long limit)
    {
        int status = 0;
        string text = "";
        HttpErrorKind kind = HttpErrorKind.None;
        string? error = null;
        try
        {
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(request.CancellationToken, _shutdown.Token);
            if (timeout != System.Threading.Timeout.InfiniteTimeSpan)
            {
                deadline.CancelAfter(timeout);
            }
            try
            {
                using HttpResponseMessage response = await client
                    .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token)
                    .ConfigureAwait(false);
                status = (int)response.StatusCode;
                (string body, bool tooLarge) = await ReadBodyAsync(response.Content, limit, deadline.Token).ConfigureAwait(false);
                if (tooLarge)
                {
                    kind = HttpErrorKind.ResponseTooLarge;
                    error = $"the answer is larger than {limit.ToString(CultureInfo.InvariantCulture)} bytes";
                }
                else
                {
                    text = body;
                    if (!response.IsSuccessStatusCode)
                    {
                        kind = HttpErrorKind.HttpStatus;
                        error = $"HTTP {status.ToString(CultureInfo.InvariantCulture)} {ReasonOf(response.StatusCode, response.ReasonPhrase)}";
                    }
                }
            }
            catch (OperationCanceledException) when (request.CancellationToken.IsCancellationRequested || _shutdown.IsCancellationRequested)
            {
                kind = HttpErrorKind.Cancelled;
                error = "cancelled";
            }
            catch (OperationCanceledException)
            {
                kind = HttpErrorKind.Timeout;
                error = $"timed out after {Seconds(timeout)} s";
            }
            catch (HttpRequestException e)
            {
                (kind, error) = Classify(e, uri);
            }
        }
        catch (Exception e)
        {
            // A broken body stream, a disposed client during shutdown: still an answer for the caller.
            kind = _shutdown.IsCancellationRequested ? HttpErrorKind.Cancelled : HttpErrorKind.Network;
            error = _shutdown.IsCancellationRequested ? "cancelled" : $"network error: {e.GetType().Name}: {e.Message}";
        }
        finally
        {
            message.Dispose();
        }
        if (kind != HttpErrorKind.None && kind != HttpErrorKind.HttpStatus)
        {
            text = "";
        }
        // Only these answers come from outside; a recording notes where among the frame's callbacks each arrived.
        _dispatcher.Post(() =>
        {
            Replay?.HttpArrived(_dispatcher.Place, number, status, (int)kind, error, text);
            request.Complete(status, text, kind, error);
        });
    }

    /// <summary>Completes a request whose answer a replay recorded; false when no such request waits.</summary>
    internal bool CompleteFed(ReplayHttpAnswer answer)
    {
        HttpRequest? request;
        lock (_fed)
        {
            if (!_fed.Remove(answer.Request, out request))
            {
                return false;
            }
        }
        request.Complete(answer.Status, answer.Text, (HttpErrorKind)answer.ErrorKind, answer.Error);
        return true;
    }

    private void Finish(HttpRequest request, int status, string text, HttpErrorKind kind, string? error) =>
        _dispatcher.Post(() => request.Complete(status, text, kind, error));
}
