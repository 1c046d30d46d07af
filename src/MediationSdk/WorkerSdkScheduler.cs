using Swarmline.Engine;
using Swarmline.Engine.Timing;

namespace Swarmline.MediationSdk;

/// <summary>
/// Runs the SDK's timers on a worker thread of their own. The clock moves in lockstep with the engine's
/// real-time clock: each frame the main thread hands the worker the new time and waits until the timers
/// due by then have run, so a seeded headless run repeats exactly while no timer runs on the main thread.
/// </summary>
public sealed class WorkerSdkScheduler : ISdkScheduler, IDisposable
{
    private readonly TimerQueue _queue = new();
    private readonly object _signal = new();
    private readonly Thread _thread;
    private readonly Action<string, Exception>? _report;
    private double _target;
    private bool _hasWork;
    private bool _stopped;

    /// <param name="report">Told about a timer that failed; the worker carries on with the next one.</param>
    public WorkerSdkScheduler(Action<string, Exception>? report = null)
    {
        _report = report;
        _thread = new Thread(Run) { IsBackground = true, Name = "Mediation SDK" };
        _thread.Start();
    }

    public double Now => _queue.Now;

    public int WorkerThreadId => _thread.ManagedThreadId;

    public void Schedule(double delaySeconds, Action action) => _queue.Add(delaySeconds, action);

    /// <summary>Moves the clock to <paramref name="time"/> and returns once the worker has run every timer due by then.</summary>
    public void AdvanceTo(double time)
    {
        // Most frames have no timer due: the clock moves without waking the worker.
        if (_queue.TryMoveWithoutDueTimers(time))
        {
            return;
        }
        lock (_signal)
        {
            if (_stopped)
            {
                return;
            }
            _target = time;
            _hasWork = true;
            Monitor.PulseAll(_signal);
            while (_hasWork && !_stopped)
            {
                Monitor.Wait(_signal);
            }
        }
    }

    /// <summary>Starts a routine on <paramref name="context"/> that moves this clock to the engine's real time every frame.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="context"/> is null.</exception>
    public RoutineHandle DriveFrom(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.Routines.Start(Pump(context), owner: null);
    }

    public void Dispose()
    {
        lock (_signal)
        {
            _stopped = true;
            Monitor.PulseAll(_signal);
        }
        if (Thread.CurrentThread != _thread)
        {
            _thread.Join();
        }
    }

    private IEnumerator<Wait> Pump(EngineContext context)
    {
        while (true)
        {
            AdvanceTo(context.Time.UnscaledTime);
            yield return Wait.NextFrame;
        }
    }

    private void Run()
    {
        while (true)
        {
            double target;
            lock (_signal)
            {
                while (!_hasWork && !_stopped)
                {
                    Monitor.Wait(_signal);
                }
                if (_stopped)
                {
                    return;
                }
                target = _target;
            }
            RunDue(target);
            lock (_signal)
            {
                _hasWork = false;
                Monitor.PulseAll(_signal);
            }
        }
    }

    private void RunDue(double target)
    {
        while (true)
        {
            try
            {
                _queue.RunUntil(target);
                return;
            }
            catch (Exception e)
            {
                // A failed timer must not stop the worker, or the main thread would wait for it for ever.
                _report?.Invoke("A timer of the mediation SDK failed", e);
            }
        }
    }
}
