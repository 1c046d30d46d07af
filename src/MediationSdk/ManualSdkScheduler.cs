namespace Swarmline.MediationSdk;

/// <summary>A clock moved by hand: due timers run on the thread that advances it. For tests.</summary>
public sealed class ManualSdkScheduler : ISdkScheduler
{
    private readonly TimerQueue _queue = new();

    public double Now => _queue.Now;

    public int PendingCount => _queue.Count;

    public void Schedule(double delaySeconds, Action action) => _queue.Add(delaySeconds, action);

    /// <summary>Moves the clock on by <paramref name="seconds"/>, running every timer that falls due.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="seconds"/> is negative or not finite.</exception>
    public void Advance(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Seconds must be a finite number, zero or more.");
        }
        _queue.RunUntil(_queue.Now + seconds);
    }
}
