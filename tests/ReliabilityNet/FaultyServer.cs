/*
 * Listens on a free loopback port and answers HTTP requests with the one fault chosen at
 * construction. AcceptAsync hands each connection to its own ServeAsync task, which reads one
 * request, updates the per-path counters, writes the answer and closes the connection. The
 * counters are concurrent dictionaries keyed by the result of Kind, so tests can read them while
 * requests are running. A single cancellation source ends the accept loop and any pending read or
 * write on Dispose.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Swarmline.ReliabilityNet.Tests;

/// <summary>
/// A bare HTTP/1.1 server on loopback that answers every request with one fault, counting the
/// requests per path and the most that were open at once per path.
/// </summary>
internal sealed class FaultyServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers in parallel tests don't collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Fault _fault;
    private readonly bool _healthyIp;
    private readonly ConcurrentDictionary<string, int> _open = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _maxOpen = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _lastHead = new(StringComparer.Ordinal);
    private readonly Task _accepting;

    /// <param name="fault">How every request is answered.</param>
    /// <param name="healthyIp">When set, "/ip" answers 127.0.0.1 properly, so the fault meets the geo-IP step.</param>
    public FaultyServer(Fault fault, bool healthyIp = false)
    {
        _fault = fault;
        _healthyIp = healthyIp;
        // The real port is known only after Start, so the address is built next. Accepting begins
        // last, when the fields it uses are set.
        _listener.Start();
        BaseAddress = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _accepting = Task.Run(AcceptAsync);
    }

    public string BaseAddress { get; }

    /// <summary>Requests received whose path starts with <paramref name="path"/> ("/ip", "/ads_config").</summary>
    public int Requests(string path) => _requests.GetValueOrDefault(path);

    /// <summary>The head (request line and headers) of the latest request of <paramref name="path"/>, or null.</summary>
    public string? LastHead(string path) => _lastHead.GetValueOrDefault(path);

    /// <summary>The most requests of <paramref name="path"/> that were open at one moment.</summary>
    public int MaxOpen(string path) => _maxOpen.GetValueOrDefault(path);

    public void Dispose()
    {
        // Cancelling comes first to wake a pending accept and any stalled connection. Only the
        // accept loop is waited for; a serving task that asks the disposed source for its token
        // gets an ObjectDisposedException, which ServeAsync catches.
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The accept loop ends with the listener.
        }
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a stalled connection doesn't hold up the next one and several
            // requests can be open at once.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        string kind = "?";
        // Stays false if reading the request fails, so the finally block doesn't subtract a
        // request that was never added.
        bool counted = false;
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                string head = await ReadRequestAsync(stream);
                // "GET /ip HTTP/1.1" splits into three parts and yields "/ip"; a first line
                // without a space falls back to "/".
                string path = head.Split(' ', 3) is { Length: >= 2 } parts ? parts[1] : "/";
                kind = Kind(path);
                // Stored before the count goes up, so a test that has seen the count can already
                // read a head.
                _lastHead[kind] = head;
                _requests.AddOrUpdate(kind, 1, static (_, n) => n + 1);
                // AddOrUpdate returns the new value, so `open` includes this request.
                int open = _open.AddOrUpdate(kind, 1, static (_, n) => n + 1);
                counted = true;
                // Takes the larger value because tasks may arrive here out of order: if the one
                // that saw 2 stores first, the one that saw 1 must not lower it.
                _maxOpen.AddOrUpdate(kind, open, (_, n) => Math.Max(n, open));
                if (_healthyIp && kind == "/ip")
                {
                    await WriteAsync(stream, Ok("127.0.0.1"));
                }
                else
                {
                    await AnswerAsync(stream);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client gave up (its timeout) or the test ended.
            }
            finally
            {
                if (counted)
                {
                    _open.AddOrUpdate(kind, 0, static (_, n) => n - 1);
                }
            }
        }
    }

    /// <summary>
    /// Keeps the first path segment: "/ads_config?bundle_id=x" becomes "/ads_config". The search
    /// starts at 1 to pass the leading slash. Lookups by tests must use exactly this form, as the
    /// dictionaries match whole keys.
    /// </summary>
    private static string Kind(string path)
    {
        int end = path.IndexOfAny(['?', '/'], 1);
        return end < 0 ? path : path[..end];
    }

    private async Task AnswerAsync(NetworkStream stream)
    {
        // A fault without a case here, such as Down, writes nothing, and ServeAsync then closes
        // the connection.
        switch (_fault)
        {
            case Fault.Status500:
                await WriteAsync(stream, "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
            case Fault.NotJson:
                await WriteAsync(stream, Ok("<html>busy</html>"));
                break;
            case Fault.EmptyObject:
                await WriteAsync(stream, Ok("{}"));
                break;
            case Fault.NullBody:
                await WriteAsync(stream, Ok("null"));
                break;
            case Fault.TruncatedJson:
                // The length matches the cut text, so the transfer succeeds and it is the JSON
                // parser that fails.
                await WriteAsync(stream, Ok("{\"interstitial\":{\"enabled\":tr"));
                break;
            case Fault.Stall:
                // Holds the connection open and silent until the client gives up on it or the test ends.
                byte[] sink = new byte[256];
                // The read returns 0 when the client closes its side; on Dispose the token throws
                // instead, and ServeAsync swallows that.
                while (await stream.ReadAsync(sink, _stop.Token) > 0)
                {
                }
                break;
            case Fault.HtmlPage:
                // What a captive portal or a misrouted proxy answers: a 200 that is no word from the backend.
                const string page = "<!doctype html><html><body>Welcome</body></html>";
                // The character count serves as the byte count, which holds only while the page is
                // plain ASCII.
                await WriteAsync(stream, $"HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: {page.Length}\r\nConnection: close\r\n\r\n{page}");
                break;
            case Fault.CountryNone:
                await WriteAsync(stream, Ok("{\"country_code\":\"None\"}"));
                break;
            case Fault.ClosedMidBody:
                // Announces 200 bytes but sends 15 before the close, so the client fails while
                // reading the body, not while parsing it.
                await WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 200\r\nConnection: close\r\n\r\n{\"message\":\"Rev");
                break;
        }
    }

    /// <summary>
    /// Counts bytes, not characters, so a body with non-ASCII text would still be announced
    /// correctly.
    /// </summary>
    private static string Ok(string body) =>
        $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    private async Task WriteAsync(NetworkStream stream, string text)
    {
        await stream.WriteAsync(Encoding.UTF8.GetBytes(text), _stop.Token);
        await stream.FlushAsync(_stop.Token);
    }

    /// <summary>Reads the head and any body announced by Content-Length; returns the head.</summary>
    private async Task<string> ReadRequestAsync(NetworkStream stream)
    {
        byte[] buffer = new byte[8192];
        int length = 0;
        int headEnd;
        // Searches again from the start after each read, because the blank line may be split
        // across two reads.
        while ((headEnd = IndexOfHeadEnd(buffer, length)) < 0)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(length), _stop.Token);
            // The head, with any body bytes that came along, must stay under 8192 bytes. A longer
            // one or an early close throws, and ServeAsync drops the connection without counting
            // it.
            if (read == 0 || length + read >= buffer.Length)
            {
                throw new IOException("The request ended before its head did.");
            }
            length += read;
        }
        string head = Encoding.ASCII.GetString(buffer, 0, headEnd);
        // Stays 0 when the header is absent, and then no further body is read.
        int contentLength = 0;
        foreach (string line in head.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                contentLength = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        // The head ends with four bytes, CR LF CR LF. With 150 bytes read and headEnd at 120, 26
        // bytes of the body are already here.
        int bodyRead = length - (headEnd + 4);
        // The body is drained because closing a socket with unread data can reset the connection
        // and lose the answer.
        while (bodyRead < contentLength)
        {
            // Overwrites the buffer from its start, which is fine since the head is already copied
            // to a string and body bytes are only counted.
            int read = await stream.ReadAsync(buffer, _stop.Token);
            if (read == 0)
            {
                break;
            }
            bodyRead += read;
        }
        return head;
    }

    /// <summary>
    /// Returns the index of the first CR of the blank line, or -1. For "GET / HTTP/1.1" followed by
    /// CR LF CR LF, the match is at i = 17 and the result is 14, the length of the head.
    /// </summary>
    private static int IndexOfHeadEnd(byte[] buffer, int length)
    {
        for (int i = 3; i < length; i++)
        {
            if (buffer[i - 3] == '\r' && buffer[i - 2] == '\n' && buffer[i - 1] == '\r' && buffer[i] == '\n')
            {
                return i - 3;
            }
        }
        return -1;
    }
}
