using System.Text.Json;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Net;
using Swarmline.Engine.Tests.Platform;
using Swarmline.Engine.Timing;

namespace Swarmline.Engine.Tests.Net;

public sealed class HttpServiceTests : IDisposable
{
    private static readonly TimeSpan GiveUpAfter = TimeSpan.FromSeconds(90);

    private readonly EngineContext _engine = new();
    private readonly MemoryLogSink _log = new();
    private readonly TraceCapture _trace = new();

    public HttpServiceTests()
    {
        _engine.Log.AddSink(_log);
        _engine.Trace.Open(_trace);
    }

    public void Dispose() => _engine.Dispose();

    private void RunUntilDone(HttpRequest request)
    {
        DateTime giveUp = DateTime.UtcNow + GiveUpAfter;
        while (!request.IsDone && DateTime.UtcNow < giveUp)
        {
            _engine.Step(1f / 60f);
            Thread.Sleep(1);
        }
        Assert.True(request.IsDone, $"{request} did not finish");
    }

    /// <summary>Waits, without running frames, until the network side has queued its completion.</summary>
    private void WaitForQueuedCompletion()
    {
        DateTime giveUp = DateTime.UtcNow + GiveUpAfter;
        while (_engine.Dispatcher.PendingCount == 0 && DateTime.UtcNow < giveUp)
        {
            Thread.Sleep(1);
        }
        Assert.True(_engine.Dispatcher.PendingCount > 0, "no completion was queued");
    }

    [Fact]
    public void A_get_completes_on_the_main_thread_during_a_frame_and_not_before()
    {
        using var server = new TestHttpServer(_ => TestHttpServer.Answer(200, "OK", "203.0.113.7 ÷"));
        int mainThread = Environment.CurrentManagedThreadId;
        var calls = new List<(int Thread, bool InFrame, bool Done)>();

        HttpRequest request = _engine.Http.Get(server.Url("/ip"));
        request.OnCompleted(r => calls.Add((Environment.CurrentManagedThreadId, _engine.InFrame, r.IsDone)));
        WaitForQueuedCompletion();

        Assert.False(request.IsDone);
        Assert.Empty(calls);
        Assert.Equal(0, request.Status);

        _engine.Step(1f / 60f);

        Assert.True(request.IsDone);
        Assert.True(request.IsSuccess);
        Assert.Equal(200, request.Status);
        Assert.Equal("203.0.113.7 ÷", request.Text);
        Assert.Null(request.Error);
        Assert.Equal([(mainThread, true, true)], calls);
        Assert.Equal("GET", Assert.Single(server.Requests).Method);
    }

    [Fact]
    public void A_server_error_keeps_the_status_and_body_and_is_not_a_success()
    {
        using var server = new TestHttpServer(_ => TestHttpServer.Answer(500, "Internal Server Error", "{\"message\":\"down\"}"));

        HttpRequest request = _engine.Http.Get(server.Url("/ads_config?bundle_id=com.example"));
        RunUntilDone(request);

        Assert.False(request.IsSuccess);
        Assert.Equal(500, request.Status);
        Assert.Equal(HttpErrorKind.HttpStatus, request.ErrorKind);
        Assert.Contains("500", request.Error);
        Assert.Equal("{\"message\":\"down\"}", request.Text);
        Assert.Equal("/ads_config?bundle_id=com.example", Assert.Single(server.Requests).Target);
    }

    [Fact]
    public void A_closed_port_gives_connection_refused_with_status_zero()
    {
        string url = $"http://127.0.0.1:{TestHttpServer.ClosedPort()}/";

        HttpRequest request = _engine.Http.Get(url);
        RunUntilDone(request);

        Assert.Equal(HttpErrorKind.ConnectionRefused, request.ErrorKind);
        Assert.Equal(0, request.Status);
        Assert.Equal("", request.Text);
        Assert.Contains("refused", request.Error);
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        using var server = new TestHttpServer(_ => null);
        _engine.Http.Timeout = TimeSpan.FromMilliseconds(200);

        HttpRequest request = _engine.Http.Get(server.Url());
        RunUntilDone(request);

        Assert.Equal(HttpErrorKind.Timeout, request.ErrorKind);
        Assert.Equal(0, request.Status);
        Assert.Contains("timed out after 0.2 s", request.Error);
    }

    [Fact]
    public void An_unknown_host_is_a_name_resolution_error()
    {
        // A resolver that drops queries answers only after its own retries; leave it time to say no.
        _engine.Http.Timeout = TimeSpan.FromSeconds(60);
        HttpRequest request = _engine.Http.Get("http://no-such-host.invalid/");
        RunUntilDone(request);

        Assert.Equal(HttpErrorKind.NameResolution, request.ErrorKind);
        Assert.Contains("no-such-host.invalid", request.Error);
        Assert.Equal(0, request.Status);
    }

    [Fact]
    public void A_cancelled_request_completes_as_cancelled()
    {
        using var server = new TestHttpServer(_ => null);
        HttpRequest request = _engine.Http.Get(server.Url());
        DateTime giveUp = DateTime.UtcNow + GiveUpAfter;
        while (server.Requests.IsEmpty && DateTime.UtcNow < giveUp)
        {
            Thread.Sleep(1);
        }

        request.Dispose();
        RunUntilDone(request);

        Assert.Equal(HttpErrorKind.Cancelled, request.ErrorKind);
        Assert.Equal("cancelled", request.Error);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("relative/path")]
    [InlineData("/absolute/path")]
    [InlineData("ftp://example.com/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("mailto:bee@example.com")]
    [InlineData("http://")]
    public void Only_absolute_http_addresses_are_sent_and_others_fail_on_the_main_thread(string? url)
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int? callbackThread = null;

        HttpRequest request = _engine.Http.Get(url);
        request.OnCompleted(_ => callbackThread = Environment.CurrentManagedThreadId);

        Assert.False(request.IsDone);
        _engine.Step(1f / 60f);

        Assert.True(request.IsDone);
        Assert.Equal(HttpErrorKind.InvalidRequest, request.ErrorKind);
        Assert.Equal(0, request.Status);
        Assert.False(string.IsNullOrWhiteSpace(request.Error));
        Assert.Equal(mainThread, callbackThread);
    }

    [Fact]
    public void A_form_post_sends_url_encoded_fields_in_order()
    {
        using var server = new TestHttpServer(_ => TestHttpServer.Answer(200, "OK", "{\"message\":\"ok\",\"status\":\"200\"}", "application/json"));
        var fields = new List<KeyValuePair<string, string>>
        {
            new("idfa", "a b"),
            new("revenue", "0.0125"),
            new("network", "Ads&More=1"),
            new("device", "é"),
            new("countryCode", ""),
        };

        HttpRequest request = _engine.Http.PostForm(server.Url("/send_current_time"), fields);
        RunUntilDone(request);

        TestHttpServer.Received received = Assert.Single(server.Requests);
        Assert.Equal("POST", received.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", received.Headers["Content-Type"]);
        Assert.Equal("idfa=a+b&revenue=0.0125&network=Ads%26More%3D1&device=%C3%A9&countryCode=", received.Body);
        Assert.True(request.IsSuccess);
        Assert.Equal("{\"message\":\"ok\",\"status\":\"200\"}", request.Text);
    }

    [Fact]
    public void Headers_are_sent_and_a_header_with_a_line_break_is_refused()
    {
        using var server = new TestHttpServer(_ => TestHttpServer.Answer(204, "No Content", ""));

        HttpRequest good = _engine.Http.Get(server.Url(), [new("X-Bundle", "com.example")]);
        HttpRequest bad = _engine.Http.Get(server.Url(), [new("X-Bundle", "a\r\nX-Injected: 1")]);
        RunUntilDone(good);
        RunUntilDone(bad);

        Assert.Equal("com.example", Assert.Single(server.Requests).Headers["X-Bundle"]);
        Assert.Equal(204, good.Status);
        Assert.Equal(HttpErrorKind.InvalidRequest, bad.ErrorKind);
    }

    [Fact]
    public void An_answer_over_the_size_limit_fails_instead_of_filling_memory()
    {
        using var server = new TestHttpServer(_ => TestHttpServer.Answer(200, "OK", new string('x', 5000)));
        _engine.Http.MaxResponseBytes = 1000;

        HttpRequest request = _engine.Http.Get(server.Url());
        RunUntilDone(request);

        Assert.Equal(HttpErrorKind.ResponseTooLarge, request.ErrorKind);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void Every_completion_is_traced_with_method_url_and_status()
    {
        using var server = new TestHttpServer(_ => TestHttpServer.Answer(200, "OK", "x"));
        string refused = $"http://127.0.0.1:{TestHttpServer.ClosedPort()}/ip";

        RunUntilDone(_engine.Http.Get(server.Url("/a")));
        RunUntilDone(_engine.Http.PostForm(refused, [new("k", "v")]));

        List<JsonElement> events = _trace.Events("http");
        Assert.Equal(2, events.Count);
        Assert.Equal(("GET", server.Url("/a"), 200), Fields(events[0]));
        Assert.Equal(("POST", refused, 0), Fields(events[1]));

        static (string?, string?, int) Fields(JsonElement e) =>
            (e.GetProperty("method").GetString(), e.GetProperty("url").GetString(), e.GetProperty("status").GetInt32());
    }

    [Fact]
    public void Credentials_in_an_address_do_not_reach_the_trace()
    {
        using var server = new TestHttpServer(_ => TestHttpServer.Answer(200, "OK", ""));
        string url = $"http://user:secret@127.0.0.1:{server.Port}/x";

        RunUntilDone(_engine.Http.Get(url));

        string traced = Assert.Single(_trace.Events("http")).GetProperty("url").GetString()!;
        Assert.DoesNotContain("secret", traced);
        Assert.EndsWith($"127.0.0.1:{server.Port}/x", traced);
    }

    [Fact]
    public void A_failing_completion_callback_is_logged_and_the_others_and_the_loop_go_on()
    {
        HttpRequest request = _engine.Http.Get("not a url");
        bool secondRan = false;
        request.OnCompleted(_ => throw new InvalidOperationException("boom"));
        request.OnCompleted(_ => secondRan = true);

        _engine.Step(1f / 60f);
        _engine.Step(1f / 60f);

        Assert.True(secondRan);
        Assert.True(_log.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void A_callback_added_after_completion_on_the_main_thread_runs_at_once()
    {
        HttpRequest request = _engine.Http.Get("not a url");
        _engine.Step(1f / 60f);
        HttpRequest? seen = null;

        request.OnCompleted(r => seen = r);

        Assert.Same(request, seen);
    }

    [Fact]
    public void A_routine_waiting_for_a_request_resumes_in_the_frame_it_completes()
    {
        using var server = new TestHttpServer(_ => TestHttpServer.Answer(200, "OK", "done"));
        HttpRequest request = _engine.Http.Get(server.Url());
        string? seen = null;
        _engine.Routines.Start(WaitFor(request, text => seen = text));

        RunUntilDone(request);

        Assert.Equal("done", seen);

        static IEnumerator<Wait> WaitFor(HttpRequest request, Action<string> onDone)
        {
            yield return Wait.Until(request);
            onDone(request.Text);
        }
    }

    [Fact]
    public void Shutting_the_service_down_cancels_running_requests_and_refuses_new_ones()
    {
        using var server = new TestHttpServer(_ => null);
        HttpRequest running = _engine.Http.Get(server.Url());

        _engine.Http.Dispose();
        HttpRequest late = _engine.Http.Get(server.Url());
        RunUntilDone(running);
        RunUntilDone(late);

        Assert.Equal(HttpErrorKind.Cancelled, running.ErrorKind);
        Assert.Equal(HttpErrorKind.Cancelled, late.ErrorKind);
    }

    [Fact]
    public void A_non_positive_timeout_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _engine.Http.Timeout = TimeSpan.Zero);
        Assert.Equal(HttpService.DefaultTimeout, _engine.Http.Timeout);
        Assert.Equal(TimeSpan.FromSeconds(10), HttpService.DefaultTimeout);
    }
}
