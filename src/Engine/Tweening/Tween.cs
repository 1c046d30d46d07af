using Swarmline.Engine.Timing;

namespace Swarmline.Engine.Tweening;

/// <summary>
/// A value animated over time by the context's <see cref="TweenRunner"/>. A tween plays from the
/// frame it is made: it waits its delay, captures its start value, then runs its loops, advancing by
/// the frame's game time (or real time when it ignores the time scale). A finished or killed tween
/// is done, so a routine can wait for it with <c>Wait.Until(tween)</c>. Tweens of a transform die
/// with its object; others can be tied to an object with <c>SetLink</c>.
/// Configure with the fluent setters of <see cref="TweenSetters"/>.
/// </summary>
public abstract class Tween : IAwaitable
{
    // Float frame times summed in double drift by far less than this over a long run.
    internal const double EndTolerance = 1e-5;

    private double _duration;
    private double _elapsed;
    private bool _started;
    private bool _completed;
    private bool _killed;
    private bool _paused;
    private double _nestedPosition = -1;
    private bool _nestedCompleted;
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onKill;
    private double _madeAtGame;
    private double _madeAtReal;
    private bool _ticked;

    private protected Tween(TweenRunner runner, double duration, GameObject? target, Func<float, float> ease)
        : this(runner)
    {
        Make(duration, target, ease);
    }

    /// <summary>A tween made ahead, not yet running: <see cref="Make"/> starts it, once.</summary>
    private protected Tween(TweenRunner runner)
    {
        Runner = runner;
        EaseFunction = runner.DefaultEaseFunction;
    }

    internal TweenRunner Runner { get; }

    /// <summary>The sequence this tween has been placed in; it then plays as part of that sequence only.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>The object this tween belongs to; the tween is killed when it is destroyed.</summary>
    public GameObject? Target { get; internal set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration => (float)LoopDuration;

    /// <summary>Seconds waited once, before the first loop.</summary>
    public float Delay { get; internal set; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; internal set; } = 1;

    /// <summary>How loops after the first run when <see cref="Loops"/> is more than 1 or -1.</summary>
    public LoopType LoopType { get; internal set; }

    /// <summary>True when the tween advances by real time, unaffected by the time scale.</summary>
    public bool IgnoreTimeScale { get; internal set; }

    /// <summary>Maps a loop's linear progress, 0 to 1, to the eased progress applied; the result may overshoot 0..1. The runner's default ease unless set.</summary>
    public Func<float, float> EaseFunction { get; internal set; }

    /// <summary>Seconds this tween has played, its delay included.</summary>
    public double Elapsed => _elapsed;

    /// <summary>True until the tween has finished or been killed.</summary>
    public bool IsActive => !_killed && !_completed;

    /// <summary>True while the tween is active and not paused.</summary>
    public bool IsPlaying => IsActive && !_paused;

    /// <summary>True once the tween has reached its end (also through <see cref="Complete"/>).</summary>
    public bool IsComplete => _completed;

    /// <summary>True once the tween has started its first loop, after its delay.</summary>
    public bool HasStarted => _started;

    /// <summary>Finished or killed: what a routine waiting for this tween waits for.</summary>
    public bool IsDone => !IsActive;

    internal virtual double LoopDuration => _duration;

    internal bool IsLocked => _started || _elapsed > 0;

    /// <summary>
    /// True for a timer: time starts when it is made, so the part of a frame that had passed by then
    /// is not counted, and it ends only once its full length has passed, with no tolerance.
    /// </summary>
    private protected virtual bool IsTimer => false;

    /// <summary>A float tween of the current context from a getter and a setter, e.g. an image's fill or a colour's alpha.</summary>
    /// <exception cref="InvalidOperationException">No engine context is current.</exception>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration) =>
        EngineContext.Current.Tweens.To(getter, setter, to, duration);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds, of real time unless told otherwise.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true) =>
        EngineContext.Current.Tweens.DelayedCall(delay, callback, ignoreTimeScale);

    /// <summary>An empty sequence of the current context.</summary>
    public static Sequence Sequence() => EngineContext.Current.Tweens.Sequence();

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete)
        {
            Complete();
            return;
        }
        _killed = true;
        Invoke(_onKill, "OnKill");
    }

    /// <summary>
    /// Jumps to the end and reports completion. A tween that loops for ever ends at the end value of
    /// its first loop.
    /// </summary>
    public void Complete()
    {
        if (!IsActive || Parent is not null)
        {
            return;
        }
        EnsureStarted();
        int loops = Loops < 0 ? 1 : Loops;
        Evaluate(loops - 1, LoopDuration);
        Finish();
    }

    /// <summary>Holds the tween where it is, its delay included, until <see cref="Play"/>; it stays active.</summary>
    public void Pause() => _paused = true;

    /// <summary>Goes on from where <see cref="Pause"/> held it; a finished or killed tween does not restart.</summary>
    public void Play() => _paused = false;

    internal void SetOnStart(Action? action) => _onStart = action;

    internal void SetOnUpdate(Action? action) => _onUpdate = action;

    internal void SetOnComplete(Action? action) => _onComplete = action;

    internal void SetOnKill(Action? action) => _onKill = action;

    /// <summary>Ends the tween without callbacks, after a failure.</summary>
    internal void Abort() => _killed = true;

    /// <summary>One frame of a top-level tween.</summary>
    internal void Tick(float gameDelta, float realDelta)
    {
        if (_paused)
        {
            return;
        }
        if (Target is not null && Target.IsDestroyed)
        {
            Kill();
            return;
        }
        _elapsed += FirstTickMadeThisFrame() ? 0 : IgnoreTimeScale ? realDelta : gameDelta;
        double position = _elapsed - Delay;
        if (position < 0)
        {
            return;
        }
        EnsureStarted();
        if (!IsActive)
        {
            return;
        }
        bool finished = Locate(position, Loops, out long loop, out double loopTime);
        Evaluate(loop, loopTime);
        Invoke(_onUpdate, "OnUpdate");
        if (finished && IsActive)
        {
            Finish();
        }
    }

    /// <summary>
    /// Moves a tween placed in a sequence to <paramref name="local"/> seconds after its place in the
    /// sequence. Before its place it shows its start value once it has started; it loops as set, but
    /// a tween that loops for ever plays once there.
    /// </summary>
    internal void NestedGoto(double local, bool forward)
    {
        if (_killed)
        {
            return;
        }
        double position = local - Delay;
        if (position < 0)
        {
            if (_started && _nestedPosition != 0)
            {
                Evaluate(0, 0);
                _nestedPosition = 0;
            }
            _nestedCompleted = false;
            return;
        }
        int loops = Loops < 0 ? 1 : Loops;
        double clamped = Math.Min(position, LoopDuration * loops);
        if (clamped == _nestedPosition)
        {
            return;
        }
        _nestedPosition = clamped;
        EnsureStarted();
        bool finished = Locate(clamped, loops, out long loop, out double loopTime);
        Evaluate(loop, loopTime);
        Invoke(_onUpdate, "OnUpdate");
        if (!finished)
        {
            _nestedCompleted = false;
        }
        else if (forward && !_nestedCompleted)
        {
            _nestedCompleted = true;
            OnFinished();
            Invoke(_onComplete, "OnComplete");
        }
    }

    internal double NestedLength()
    {
        int loops = Loops < 0 ? 1 : Loops;
        return Delay + LoopDuration * loops;
    }

    /// <summary>What the making of a tween does: it is made now, plays from this frame and runs in its runner.</summary>
    private protected void Make(double duration, GameObject? target, Func<float, float> ease)
    {
        _madeAtGame = Runner.Context.Time.Time;
        _madeAtReal = Runner.Context.Time.UnscaledTime;
        _duration = duration;
        Target = target;
        EaseFunction = ease;
        Runner.Add(this);
    }

    /// <summary>Captures the start value when the tween begins playing.</summary>
    private protected abstract void CaptureStart();

    /// <summary>Shows the tween at <paramref name="loopTime"/> seconds into loop number <paramref name="loop"/>.</summary>
    private protected virtual void Evaluate(long loop, double loopTime)
    {
        if (Target is not null && Target.IsDestroyed)
        {
            return;
        }
        double d = LoopDuration;
        float f = d > 0 ? (float)(loopTime / d) : 1f;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            f = 1f - f;
        }
        Apply(EaseFunction(f));
    }

    /// <summary>Sets the animated value at eased progress <paramref name="progress"/> (0 start, 1 end).</summary>
    private protected abstract void Apply(float progress);

    /// <summary>Runs when the tween reaches its end, before its completion callback.</summary>
    private protected virtual void OnFinished()
    {
    }

    private protected void Invoke(Action? action, string what)
    {
        if (action is null)
        {
            return;
        }
        try
        {
            action();
        }
        catch (Exception e)
        {
            string owner = Target is null ? "a tween" : $"a tween of '{Target.Name}'";
            Runner.Context.Log.Exception($"{what} of {owner} failed", e);
        }
    }

    /// <summary>A timer made earlier in this frame, when its clock had already moved on by the frame's time.</summary>
    private bool FirstTickMadeThisFrame()
    {
        if (_ticked)
        {
            return false;
        }
        _ticked = true;
        if (!IsTimer)
        {
            return false;
        }
        FrameTime time = Runner.Context.Time;
        return IgnoreTimeScale ? time.UnscaledTime == _madeAtReal : time.Time == _madeAtGame;
    }

    /// <summary>Where <paramref name="position"/> seconds after the start fall: which loop, how far into it, and whether the tween is over.</summary>
    private bool Locate(double position, int loops, out long loop, out double loopTime)
    {
        double d = LoopDuration;
        if (loops > 0 && position >= d * loops - (IsTimer ? 0 : EndTolerance))
        {
            loop = loops - 1;
            loopTime = d;
            return true;
        }
        if (d <= 0)
        {
            // A loop of no length that repeats for ever is over at once, on its end value.
            loop = 0;
            loopTime = 0;
            return true;
        }
        double loopsDone = Math.Floor(position / d);
        loop = loopsDone >= long.MaxValue ? long.MaxValue - 1 : (long)loopsDone;
        loopTime = Math.Clamp(position - loopsDone * d, 0, d);
        return false;
    }

    private void EnsureStarted()
    {
        if (_started)
        {
            return;
        }
        _started = true;
        CaptureStart();
        Invoke(_onStart, "OnStart");
    }

    private void Finish()
    {
        _completed = true;
        OnFinished();
        Invoke(_onComplete, "OnComplete");
    }
}
