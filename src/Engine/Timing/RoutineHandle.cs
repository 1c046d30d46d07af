namespace Swarmline.Engine.Timing;

/// <summary>A running timed routine; stop it through this handle, or wait for it from another routine.</summary>
public sealed class RoutineHandle : IAwaitable
{
    private readonly RoutineScheduler _scheduler;

    internal RoutineHandle(RoutineScheduler scheduler, IEnumerator<Wait> routine, Component? owner)
        : this(scheduler)
    {
        Make(routine, owner);
    }

    /// <summary>A handle made ahead; <see cref="Make"/> gives it its routine, once.</summary>
    internal RoutineHandle(RoutineScheduler scheduler)
    {
        _scheduler = scheduler;
        Routine = null!;
    }

    internal IEnumerator<Wait> Routine { get; private set; }

    internal Wait Current;

    internal double ResumeAt;

    // The frame of the last yield: no wait ends in the frame it began, so a routine started in an update resumes next frame at the earliest.
    internal long YieldFrame;

    // The component the routine belongs to; null for routines of the context itself.
    internal Component? Owner { get; private set; }

    /// <summary>True until the routine ends, throws (logged), is stopped, or its owner's object is deactivated or destroyed.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>The opposite of <see cref="IsRunning"/>, for routines that wait on this one.</summary>
    public bool IsDone => !IsRunning;

    internal RoutineHandle Make(IEnumerator<Wait> routine, Component? owner)
    {
        Routine = routine;
        Owner = owner;
        return this;
    }

    /// <summary>Stops the routine where it waits, disposing its enumerator (so its <c>finally</c> blocks run); a finished routine is left alone.</summary>
    public void Stop() => _scheduler.Stop(this);
}
