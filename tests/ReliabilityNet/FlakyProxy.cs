using System.Net;
using System.Net.Sockets;

namespace Swarmline.ReliabilityNet.Tests;

/// <summary>
/// Forwards requests to a backend on loopback, except in stretches: of every six requests the last three
/// fail before reaching it, answered 500 or cut off without an answer in turn. <see cref="FailAll"/> fails every one.
/// </summary>
internal sealed class FlakyProxy : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly HttpClient _client = new();
    private readonly Uri _target;
    private readonly Task _serving;
    private int _requests;
    private int _failed;

    public FlakyProxy(Uri target)
    {
        _target = target;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            BaseAddress = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/";
        }
        _listener.Prefixes.Add(BaseAddress);
        _listener.Start();
        _serving = Task.Run(ServeAsync);
    }

    public string BaseAddress { get; }

    /// <summary>When set, no request reaches the backend any more.</summary>
    public bool FailAll { get; set; }

    public int Forwarded => Volatile.Read(ref _requests) - Volatile.Read(ref _failed);

    public int Failed => Volatile.Read(ref _failed);

    public void Dispose()
    {
        _listener.Stop();
        try
        {
            _serving.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends with the listener.
        }
        _listener.Close();
        _client.Dispose();
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // One at a time, in arrival order, so the pattern of failures is the same on every run.
            await AnswerAsync(context);
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        int n = Interlocked.Increment(ref _requests) - 1;
        try
        {
            if (FailAll || n / 3 % 2 == 1)
            {
                Interlocked.Increment(ref _failed);
                if (n % 2 == 0)
                {
                    context.Response.StatusCode = 500;
                    context.Response.Close();
                }
                else
                {
                    context.Response.Abort();
                }
                return;
            }
            using var request = new HttpRequestMessage(new HttpMethod(context.Request.HttpMethod), new Uri(_target, context.Request.Url!.PathAndQuery));
            if (context.Request.HasEntityBody)
            {
                using var body = new MemoryStream();
                await context.Request.InputStream.CopyToAsync(body);
                request.Content = new ByteArrayContent(body.ToArray());
                request.Content.Headers.TryAddWithoutValidation("Content-Type", context.Request.ContentType);
            }
            foreach (string? name in context.Request.Headers.AllKeys)
            {
                if (name is not null && name.StartsWith("Idempotency", StringComparison.OrdinalIgnoreCase) || name is "Impression-Time" or "X-Api-Key")
                {
                    request.Headers.TryAddWithoutValidation(name!, context.Request.Headers[name]);
                }
            }
            using HttpResponseMessage answer = await _client.SendAsync(request);
            byte[] bytes = await answer.Content.ReadAsByteArrayAsync();
            context.Response.StatusCode = (int)answer.StatusCode;
            context.Response.ContentType = answer.Content.Headers.ContentType?.ToString();
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or HttpRequestException or ObjectDisposedException)
        {
            // The game gave up on this request, or the test ended.
        }
    }
}
