namespace Swarmline.Engine.Timing;

/// <summary>
/// What a timed routine waits for before its next step. Routines are <c>IEnumerator&lt;Wait&gt;</c>
/// and yield these values; a default value waits one frame.
/// </summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double duration, IAwaitable? request)
    {
        Kind = kind;
        Duration = duration;
        Request = request;
    }

    internal WaitKind Kind { get; }

    // Seconds to wait, for the two timed kinds.
    internal double Duration { get; }

    internal IAwaitable? Request { get; }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume once this many game seconds have passed (a scaled or paused clock stretches it).</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Resume once this many real seconds have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds, null);

    /// <summary>Resume in the first frame in which the request reports that it is done.</summary>
    public static Wait Until(IAwaitable request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return new Wait(WaitKind.Until, 0, request);
    }
}

internal enum WaitKind
{
    NextFrame,
    Seconds,
    RealSeconds,
    Until,
}
