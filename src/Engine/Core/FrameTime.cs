namespace Swarmline.Engine;

/// <summary>
/// The clocks of one engine context. Game time is scaled by <see cref="TimeScale"/>; real time
/// advances by the unscaled frame time, so a headless run with a fixed frame time stays repeatable.
/// </summary>
public sealed class FrameTime
{
    /// <summary>The fixed physics step in seconds.</summary>
    internal const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Scaled time of this frame, or the fixed step while a physics step runs.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled time of this frame, whatever phase is running.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real seconds of this frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the context started.</summary>
    public double Time { get; private set; }

    /// <summary>Real (unscaled) seconds since the context started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>
    /// Game seconds of one physics step, 0.02 unless set. A frame runs as many steps as its game time
    /// holds, up to a cap, and carries the rest over. The value is not checked: keep it positive.
    /// </summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Frames completed before this one; 0 during the first frame.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while fixed-step callbacks and trigger reports run.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Game seconds per real second: 1 normally, 0 freezes game time (tweens and delays on real time go on).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or NaN.</exception>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or positive.");
            }
            _timeScale = value;
        }
    }

    internal void BeginFrame(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        FrameDeltaTime = unscaledDelta * _timeScale;
        Time += FrameDeltaTime;
        UnscaledTime += unscaledDelta;
    }

    internal void EndFrame() => FrameCount++;
}
