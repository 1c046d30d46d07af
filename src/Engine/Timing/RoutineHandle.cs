namespace Swarmline.Engine.Timing;

/// <summary>A running timed routine; stop it through this handle, or wait for it from another routine.</summary>
public sealed class RoutineHandle : IAwaitable
{
    private readonly RoutineScheduler _scheduler;

    internal RoutineHandle(RoutineScheduler scheduler, IEnumerator<Wait> routine, Component? owner)
    {
        _scheduler = scheduler;
        Routine = routine;
        Owner = owner;
    }

    internal IEnumerator<Wait> Routine { get; }

    internal Wait Current;

    internal double ResumeAt;

    // The frame of the last yield: no wait ends in the frame it began, so a routine started in an update resumes next frame at the earliest.
    internal long YieldFrame;

    /// <summary>The component the routine belongs to; null for routines of the context itself.</summary>
    public Component? Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    public bool IsDone => !IsRunning;

    public void Stop() => _scheduler.Stop(this);
}
