using System.Globalization;
using _Scripts;
using Swarmline.Engine;
using Swarmline.Engine.Net;
using Swarmline.Engine.Timing;

namespace DefaultNamespace;

/// <summary>
/// Gets revenue records to the backend without losing one: each is stored in the outbox before its post,
/// posted one at a time, oldest first, and posted again after a failure with a delay that doubles up to a
/// cap. Records left by an earlier run are sent first.
/// </summary>
public sealed class RevenueDeliveryService : IDisposable
{
    // Delays between re-sends: doubled after each failure, back to the first after a success.
    internal const double FirstResendDelay = 5;
    internal const double MaxResendDelay = 320;
    private const double PumpInterval = 0.25;

    private readonly CoroutineRunner _coroutineRunner;
    private readonly RevenueOutbox _outbox;
    // Records waiting for their post, oldest first; one post runs at a time, so slow answers never pile up.
    private readonly Queue<RevenueRecord> _waiting = new();
    private RoutineHandle? _pump;
    private string? _url;
    private HttpRequest? _inFlight;
    private double _resendDelay = FirstResendDelay;
    private double _resendAt;
    private bool _started;
    private bool _disposed;

    /// <summary>A service whose outbox lives in the endpoints' data directory (in memory without one).</summary>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public RevenueDeliveryService(CoroutineRunner coroutineRunner, AdsEndpoints endpoints)
    {
        ArgumentNullException.ThrowIfNull(coroutineRunner);
        ArgumentNullException.ThrowIfNull(endpoints);
        _coroutineRunner = coroutineRunner;
        _outbox = new RevenueOutbox(coroutineRunner.Engine.Log, endpoints.DataDirectory);
    }

    /// <summary>Records made but not yet accepted by the backend (waiting or being posted).</summary>
    public int UnsentCount => _outbox.Count;

    /// <summary>The delay after the next failed re-send, in real seconds.</summary>
    public double NextResendDelay => _resendDelay;

    /// <summary>True once <see cref="Start"/> has run.</summary>
    public bool IsStarted => _started;

    private EngineContext Engine => _coroutineRunner.Engine;

    /// <summary>Takes up the records earlier runs left and starts posting to <paramref name="url"/> (null: nowhere, every post fails).</summary>
    /// <exception cref="InvalidOperationException">The service has been started already.</exception>
    public void Start(string? url)
    {
        if (_started)
        {
            throw new InvalidOperationException("The revenue delivery has been started already.");
        }
        _url = url;
        foreach (RevenueRecord record in _outbox.LoadLeftOver())
        {
            _waiting.Enqueue(record);
        }
        _started = true;
        _pump = _coroutineRunner.StartCoroutine(Pump());
    }

    /// <summary>Stores <paramref name="postData"/> and posts it when its turn comes; a record with an absent value is logged and dropped.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="postData"/> is null.</exception>
    public void Send(PostData postData)
    {
        ArgumentNullException.ThrowIfNull(postData);
        RevenueRecord? record = RevenueRecord.From(RevenueRecord.NewId(), postData);
        if (record is null)
        {
            Engine.Log.Error("Error send revenue: the record lacks a value and was not sent.");
            return;
        }
        // Stored before the post, so neither a failed answer nor a closed game loses it.
        _outbox.Add(record);
        _waiting.Enqueue(record);
        PostNext();
    }

    /// <summary>What an answer means for its record: the one place that decides whether the backend has it.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="request"/> is null.</exception>
    public static RevenueDeliveryOutcome Judge(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.IsSuccess)
        {
            return RevenueDeliveryOutcome.Acknowledged;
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

    /// <summary>Posts the oldest waiting record unless a post is running or the delay after a failure has not passed.</summary>
    private void PostNext()
    {
        if (!_started || _inFlight is not null || _waiting.Count == 0 || Engine.Time.UnscaledTime < _resendAt)
        {
            return;
        }
        RevenueRecord record = _waiting.Dequeue();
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
                _waiting.Enqueue(record);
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
