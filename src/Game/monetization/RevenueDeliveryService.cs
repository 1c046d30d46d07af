using System.Globalization;
using _Scripts;
using Swarmline.Engine;
using Swarmline.Engine.Json;
using Swarmline.Engine.Net;
using Swarmline.Engine.Timing;

namespace DefaultNamespace;

/// <summary>
/// Gets revenue records to the backend without losing one: each is stored in the outbox before its post,
/// posted one at a time, oldest first, and posted again after a failure with a delay that doubles up to a
/// cap. Records left by an earlier run are sent first. The outbox is bounded: past
/// <see cref="MaxRecords"/> records or <see cref="MaxAge"/> the oldest is dropped with a log line.
/// Without a backend (offline) nothing is kept: each report fails once, logged, and is gone.
/// </summary>
public sealed class RevenueDeliveryService : IDisposable
{
    /// <summary>The most records the outbox keeps; a new one beyond it drops the oldest.</summary>
    public const int MaxRecords = 500;

    /// <summary>How long a record may wait for the backend before it is dropped.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromDays(30);

    // Delays between re-sends: doubled after each failure, back to the first after a success.
    internal const double FirstResendDelay = 5;
    internal const double MaxResendDelay = 320;
    private const double PumpInterval = 0.25;

    // The backend's two answers that mean it holds the record.
    private const string StoredMessage = "Revenue stored";
    private const string AlreadyStoredMessage = "Revenue already stored";
    private const string OkStatus = "ok";

    private readonly CoroutineRunner _coroutineRunner;
    private readonly RevenueOutbox _outbox;
    private readonly TimeProvider _clock;
    // Records waiting for their post, oldest first; one post runs at a time, so slow answers never pile up.
    private readonly LinkedList<RevenueRecord> _waiting = new();
    private RoutineHandle? _pump;
    private string? _url;
    private HttpRequest? _inFlight;
    private double _resendDelay = FirstResendDelay;
    private double _resendAt;
    private bool _started;
    private bool _disposed;

    /// <summary>A service whose outbox lives in the endpoints' data directory (in memory without one), on the engine's wall clock.</summary>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public RevenueDeliveryService(CoroutineRunner coroutineRunner, AdsEndpoints endpoints)
        : this(coroutineRunner, endpoints, coroutineRunner?.Engine.WallClock ?? TimeProvider.System)
    {
    }

    /// <summary>A service that stamps and ages its records by <paramref name="clock"/>.</summary>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public RevenueDeliveryService(CoroutineRunner coroutineRunner, AdsEndpoints endpoints, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(coroutineRunner);
        ArgumentNullException.ThrowIfNull(endpoints);
        ArgumentNullException.ThrowIfNull(clock);
        _coroutineRunner = coroutineRunner;
        _clock = clock;
        _outbox = new RevenueOutbox(coroutineRunner.Engine.Log, endpoints.DataDirectory);
    }

    /// <summary>Records made but not yet accepted by the backend (waiting or being posted).</summary>
    public int UnsentCount => _outbox.Count;

    /// <summary>The delay after the next failed re-send, in real seconds.</summary>
    public double NextResendDelay => _resendDelay;

    /// <summary>True once <see cref="Start"/> has run.</summary>
    public bool IsStarted => _started;

    private EngineContext Engine => _coroutineRunner.Engine;

    /// <summary>
    /// Takes up the records earlier runs left and starts posting to <paramref name="url"/>; null is offline:
    /// every post fails and nothing is kept, and records of earlier runs stay on disk for an online one.
    /// </summary>
    /// <exception cref="InvalidOperationException">The service has been started already.</exception>
    public void Start(string? url)
    {
        if (_started)
        {
            throw new InvalidOperationException("The revenue delivery has been started already.");
        }
        _url = url;
        if (!IsOffline)
        {
            foreach (RevenueRecord record in _outbox.LoadLeftOver())
            {
                Enqueue(record);
            }
        }
        _started = true;
        _pump = _coroutineRunner.StartCoroutine(Pump());
    }

    /// <summary>Stores <paramref name="postData"/> and posts it when its turn comes; a record with an absent value is logged and dropped.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="postData"/> is null.</exception>
    public void Send(PostData postData)
    {
        ArgumentNullException.ThrowIfNull(postData);
        var made = RevenueRecord.From(RevenueRecord.NewId(), postData);
        if (made is null)
        {
            Engine.Log.Error("Error send revenue: the record lacks a value and was not sent.");
            return;
        }
        RevenueRecord record = made with { ImpressionTime = _clock.GetUtcNow() };
        if (IsOffline)
        {
            // Nowhere to send it: the post fails with its log line, and nothing waits for a backend that will not come.
            HttpsRevenueSender.SendRevenue(Engine, null, record, static request => request.Dispose());
            return;
        }
        // Stored before the post, so neither a failed answer nor a closed game loses it.
        Enqueue(record);
        PostNext();
    }

    /// <summary>
    /// What an answer means for its record: the one place that decides whether the backend has it. Only a
    /// 2xx answer whose JSON says "Revenue stored" or "Revenue already stored" with status "ok" is an
    /// acknowledgement; any other 2xx (a proxy's page, an empty or foreign body) is tried again later.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="request"/> is null.</exception>
    public static RevenueDeliveryOutcome Judge(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.IsSuccess)
        {
            return IsAcknowledgement(request.Text) ? RevenueDeliveryOutcome.Acknowledged : RevenueDeliveryOutcome.Retry;
        }
        return request.ErrorKind == HttpErrorKind.HttpStatus && request.Status is 400 or 409 or 413 or 422
            ? RevenueDeliveryOutcome.Refused
            : RevenueDeliveryOutcome.Retry;
    }

    public void Dispose()
    {
        _disposed = true;
        if (_pump is not null && _coroutineRunner.IsAlive())
        {
            _coroutineRunner.StopCoroutine(_pump);
        }
    }

    /// <summary>Whether <paramref name="body"/> is the backend's word that it holds the record.</summary>
    internal static bool IsAcknowledgement(string? body) =>
        JsonHelper.TryDeserialize(body, out ResponceData? answer, out _)
        && answer is { status: OkStatus, message: StoredMessage or AlreadyStoredMessage };

    private bool IsOffline => _url is null;

    // Kept in the outbox and queued; a full outbox first drops its oldest waiting record.
    private void Enqueue(RevenueRecord record)
    {
        while (_outbox.Count >= MaxRecords && _waiting.First is { } oldest)
        {
            _waiting.RemoveFirst();
            Drop(oldest.Value, $"the outbox is full ({MaxRecords.ToString(CultureInfo.InvariantCulture)} records)");
        }
        if (IsExpired(record))
        {
            Drop(record, TooOld);
            return;
        }
        _outbox.Add(record);
        _waiting.AddLast(record);
    }

    private static string TooOld => $"it is older than {MaxAge.TotalDays.ToString(CultureInfo.InvariantCulture)} days";

    private bool IsExpired(RevenueRecord record) => _clock.GetUtcNow() - record.ImpressionTime > MaxAge;

    private void Drop(RevenueRecord record, string reason)
    {
        Engine.Log.Warning($"A revenue record made at {RevenueOutbox.FormatTime(record.ImpressionTime)} was dropped unsent: {reason}.");
        _outbox.Remove(record.Id);
    }

    /// <summary>Posts the oldest waiting record unless a post is running or the delay after a failure has not passed.</summary>
    private void PostNext()
    {
        if (!_started || _inFlight is not null || Engine.Time.UnscaledTime < _resendAt)
        {
            return;
        }
        RevenueRecord? record = null;
        while (record is null && _waiting.First is { } oldest)
        {
            _waiting.RemoveFirst();
            if (IsExpired(oldest.Value))
            {
                Drop(oldest.Value, TooOld);
            }
            else
            {
                record = oldest.Value;
            }
        }
        if (record is null)
        {
            return;
        }
        _inFlight = HttpsRevenueSender.SendRevenue(Engine, _url, record, request => Posted(record, request));
    }

    private void Posted(RevenueRecord record, HttpRequest request)
    {
        _inFlight = null;
        switch (Judge(request))
        {
            case RevenueDeliveryOutcome.Acknowledged:
                _outbox.Remove(record.Id);
                _resendDelay = FirstResendDelay;
                _resendAt = 0;
                break;
            case RevenueDeliveryOutcome.Refused:
                Engine.Log.Error("The backend refused a revenue record (" + request.Status.ToString(CultureInfo.InvariantCulture) + "); it is set aside.");
                _outbox.Reject(record.Id);
                break;
            default:
                // Back at the front: it is older than every record behind it.
                _waiting.AddFirst(record);
                _resendAt = Engine.Time.UnscaledTime + _resendDelay;
                _resendDelay = Math.Min(_resendDelay * 2, MaxResendDelay);
                break;
        }
        request.Dispose();
        if (!_disposed)
        {
            PostNext();
        }
    }

    // Wakes the queue when the delay after a failure has passed.
    private IEnumerator<Wait> Pump()
    {
        while (true)
        {
            PostNext();
            yield return Wait.RealSeconds(PumpInterval);
        }
    }
}
