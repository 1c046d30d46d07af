namespace Swarmline.Engine.Timing;

/// <summary>Runs timed routines once per frame, after the per-frame updates.</summary>
public sealed class RoutineScheduler
{
    private readonly EngineContext _context;
    private readonly List<RoutineHandle> _running = new();

    // Made ahead by Reserve, each handed out once.
    private readonly Stack<RoutineHandle> _spare = new();

    // Made with the scheduler: a lambda's cached delegate would be made at the first compaction, in play.
    private readonly Predicate<RoutineHandle> _isOver = static h => !h.IsRunning;
    private bool _needsCompaction;

    internal RoutineScheduler(EngineContext context) => _context = context;

    /// <summary>Routines still running, of every owner.</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (RoutineHandle h in _running)
            {
                if (h.IsRunning)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>Starts a routine and runs its first step at once; a null owner ties it to the context.</summary>
    public RoutineHandle Start(IEnumerator<Wait> routine, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        RoutineHandle handle = _spare.TryPop(out RoutineHandle? spare) ? spare.Make(routine, owner) : new RoutineHandle(this, routine, owner);
        if (owner is not null && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
        {
            // As on an inactive object nothing would ever resume it.
            _context.Log.Error($"Routine not started: '{owner.GameObject.Name}' is inactive or destroyed.");
            handle.IsRunning = false;
            return handle;
        }
        _running.Add(handle);
        Advance(handle);
        return handle;
    }

    /// <summary>
    /// Makes <paramref name="routines"/> handles ahead of time, and room for them to run, so that as many
    /// routines started later, in the middle of play (a level's finale), allocate nothing in the
    /// scheduler. Each handle is handed out once, as a new one would be.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The count is negative.</exception>
    public void Reserve(int routines)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(routines);
        for (int i = 0; i < routines; i++)
        {
            _spare.Push(new RoutineHandle(this));
        }
        // Beside those running now and a few more started meanwhile.
        int running = _running.Count + _spare.Count + 8;
        if (_running.Capacity < running)
        {
            _running.Capacity = running;
        }
    }

    /// <summary>Stops a routine, as <see cref="RoutineHandle.Stop"/> does.</summary>
    public void Stop(RoutineHandle handle)
    {
        if (!handle.IsRunning)
        {
            return;
        }
        handle.IsRunning = false;
        _needsCompaction = true;
        handle.Routine.Dispose();
    }

    /// <summary>Stops every routine of one owner.</summary>
    public void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            RoutineHandle h = _running[i];
            if (h.Owner == owner && h.IsRunning)
            {
                Stop(h);
            }
        }
    }

    internal void Tick()
    {
        // Routines started during this tick already ran their first step.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            RoutineHandle h = _running[i];
            if (h.IsRunning && IsReady(h))
            {
                Advance(h);
            }
        }
        if (_needsCompaction)
        {
            _running.RemoveAll(_isOver);
            _needsCompaction = false;
        }
    }

    private bool IsReady(RoutineHandle h)
    {
        if (h.YieldFrame == _context.Time.FrameCount)
        {
            return false;
        }
        Wait w = h.Current;
        return w.Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Seconds => _context.Time.Time >= h.ResumeAt,
            WaitKind.RealSeconds => _context.Time.UnscaledTime >= h.ResumeAt,
            WaitKind.Until => w.Request!.IsDone,
            _ => true,
        };
    }

    private void Advance(RoutineHandle h)
    {
        bool more;
        try
        {
            more = h.Routine.MoveNext();
        }
        catch (Exception e)
        {
            string owner = h.Owner is null ? "the engine" : $"'{h.Owner.GameObject.Name}' ({h.Owner.GetType().Name})";
            _context.Log.Exception($"A routine of {owner} failed", e);
            more = false;
        }
        if (!h.IsRunning)
        {
            return;
        }
        if (!more)
        {
            h.IsRunning = false;
            _needsCompaction = true;
            return;
        }
        Wait w = h.Routine.Current;
        h.Current = w;
        // Between frames the frame count already names the coming frame, which may resume it.
        h.YieldFrame = _context.InFrame ? _context.Time.FrameCount : _context.Time.FrameCount - 1;
        h.ResumeAt = w.Kind switch
        {
            WaitKind.Seconds => _context.Time.Time + w.Duration,
            WaitKind.RealSeconds => _context.Time.UnscaledTime + w.Duration,
            _ => 0,
        };
    }
}
