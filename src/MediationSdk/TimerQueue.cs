namespace Swarmline.MediationSdk;

/// <summary>Timers ordered by due time, then by the order they were added, so runs repeat exactly.</summary>
internal sealed class TimerQueue
{
    private readonly object _gate = new();
    private readonly PriorityQueue<Action, (double Due, long Order)> _queue = new();
    private long _order;
    private double _now;

    public double Now
    {
        get
        {
            lock (_gate)
            {
                return _now;
            }
        }
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _queue.Count;
            }
        }
    }

    public void Add(double delaySeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        double delay = double.IsFinite(delaySeconds) ? Math.Max(0, delaySeconds) : 0;
        lock (_gate)
        {
            _queue.Enqueue(action, (_now + delay, _order++));
        }
    }

    /// <summary>Moves the clock to <paramref name="time"/> if no timer falls due by then; false when one does.</summary>
    public bool TryMoveWithoutDueTimers(double time)
    {
        lock (_gate)
        {
            if (_queue.TryPeek(out _, out (double Due, long Order) key) && key.Due <= time)
            {
                return false;
            }
            _now = Math.Max(_now, time);
            return true;
        }
    }

    /// <summary>Runs every timer due by <paramref name="time"/>, including ones they add, then moves the clock there.</summary>
    public void RunUntil(double time)
    {
        while (true)
        {
            Action action;
            lock (_gate)
            {
                if (!_queue.TryPeek(out action!, out (double Due, long Order) key) || key.Due > time)
                {
                    _now = Math.Max(_now, time);
                    return;
                }
                _queue.Dequeue();
                _now = Math.Max(_now, key.Due);
            }
            action();
        }
    }
}
