using System.Numerics;

namespace Swarmline.Engine.Tweening;

/// <summary>
/// Runs the tweens of one context once per frame, after routines and delayed calls. Every tween
/// made before the tween update of a frame, in that frame or earlier, advances in it by the frame's
/// time; tweens made during the update (for example in a completion callback) start in the next
/// frame. Running tweens allocate nothing.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();

    // Made ahead by Reserve, each handed out once (never reused, so no one can hold a tween that became another).
    private readonly List<(Transform Target, TransformTween Tween)> _spareTransformTweens = new();
    private readonly Stack<Sequence> _spareSequences = new();
    private Func<float, float> _defaultEaseFunction = Easing.Get(Ease.OutQuad);
    private Ease _defaultEase = Ease.OutQuad;
    private bool _needsCompaction;

    // Made with the runner: a lambda's cached delegate would be made at the first compaction, in play.
    private readonly Predicate<Tween> _isOver = static t => t.Parent is not null || !t.IsActive;

    internal TweenRunner(EngineContext context) => Context = context;

    /// <summary>The ease of new value tweens; quadratic ease-out unless changed. Sequences and delayed calls are linear.</summary>
    public Ease DefaultEase
    {
        get => _defaultEase;
        set
        {
            _defaultEaseFunction = Easing.Get(value);
            _defaultEase = value;
        }
    }

    /// <summary>Top-level tweens that are still playing or waiting to.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (Tween t in _tweens)
            {
                if (t.IsActive && t.Parent is null)
                {
                    n++;
                }
            }
            return n;
        }
    }

    internal EngineContext Context { get; }

    internal Func<float, float> DefaultEaseFunction => _defaultEaseFunction;

    /// <summary>A float tween from a getter and a setter, e.g. an image's fill amount or a colour's alpha.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The duration is negative or not finite, or the target is not finite.</exception>
    public Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        CheckFinite(to, nameof(to));
        CheckDuration(duration, nameof(duration));
        return new FloatTween(this, getter, setter, to, duration);
    }

    /// <summary>
    /// Calls <paramref name="callback"/> once <paramref name="delay"/> seconds have passed, of real time
    /// unless <paramref name="ignoreTimeScale"/> is false: in the first tween update whose clock reads at
    /// least the delay past the clock when the call was made, never earlier. A delay of 0 fires in the
    /// next tween update.
    /// </summary>
    public Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckDuration(delay, nameof(delay));
        var tween = new DelayedCallTween(this, delay, callback);
        tween.IgnoreTimeScale = ignoreTimeScale;
        return tween;
    }

    /// <summary>An empty sequence that plays once its first frame comes, with whatever has been placed in it by then.</summary>
    public Sequence Sequence() => _spareSequences.TryPop(out Sequence? spare) ? spare.Make() : new(this);

    /// <summary>
    /// Makes <paramref name="count"/> tweens of <paramref name="target"/> (moves, scales) ahead of
    /// time, and room for them to run, so that the next ones made of it, later, in the middle of play
    /// (a level's finale), allocate nothing. Each is handed out once, as a new one would be.
    /// </summary>
    /// <exception cref="ArgumentNullException">The target is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The count is negative.</exception>
    public void Reserve(Transform target, int count = 1)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (int i = 0; i < count; i++)
        {
            _spareTransformTweens.Add((target, new TransformTween(this)));
        }
        MakeRoomToRun();
    }

    /// <summary>Makes <paramref name="count"/> sequences with room for <paramref name="places"/> tweens each ahead of time, for the next sequences made; see <see cref="Reserve(Transform, int)"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A count is negative.</exception>
    public void ReserveSequences(int count, int places)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfNegative(places);
        for (int i = 0; i < count; i++)
        {
            _spareSequences.Push(new Sequence(this, places));
        }
        MakeRoomToRun();
    }

    /// <summary>Kills every tween; with <paramref name="complete"/> each first jumps to its end.</summary>
    public void KillAll(bool complete = false)
    {
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            Tween t = _tweens[i];
            if (t.Parent is null)
            {
                t.Kill(complete);
            }
        }
        _needsCompaction = true;
    }

    /// <summary>Kills the tweens linked to <paramref name="target"/> and returns how many there were.</summary>
    public int Kill(GameObject target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            Tween t = _tweens[i];
            if (t.Parent is null && t.Target == target && t.IsActive)
            {
                t.Kill(complete);
                killed++;
            }
        }
        _needsCompaction |= killed > 0;
        return killed;
    }

    internal void Add(Tween tween) => _tweens.Add(tween);

    internal TransformTween TransformTween(Transform transform, TransformProperty property, int axis, Vector3 to, float duration)
    {
        // A few reserved at most (a finale's), so a scan.
        for (int i = 0; i < _spareTransformTweens.Count; i++)
        {
            if (ReferenceEquals(_spareTransformTweens[i].Target, transform))
            {
                TransformTween spare = _spareTransformTweens[i].Tween;
                _spareTransformTweens.RemoveAt(i);
                return spare.Make(transform, property, axis, to, duration);
            }
        }
        return new TransformTween(this).Make(transform, property, axis, to, duration);
    }

    // Room for the reserved beside those running now and a few more made meanwhile (a looping hint, a slide).
    private void MakeRoomToRun()
    {
        int running = _tweens.Count + _spareTransformTweens.Count + _spareSequences.Count + 16;
        if (_tweens.Capacity < running)
        {
            _tweens.Capacity = running;
        }
    }

    internal void MarkForCompaction() => _needsCompaction = true;

    internal void Tick()
    {
        float game = Context.Time.FrameDeltaTime;
        float real = Context.Time.UnscaledDeltaTime;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            Tween t = _tweens[i];
            if (t.Parent is not null || !t.IsActive)
            {
                _needsCompaction = true;
                continue;
            }
            try
            {
                t.Tick(game, real);
            }
            catch (Exception e)
            {
                string owner = t.Target is null ? "A tween" : $"A tween of '{t.Target.Name}'";
                Context.Log.Exception($"{owner} failed and was stopped", e);
                t.Abort();
            }
            if (!t.IsActive)
            {
                _needsCompaction = true;
            }
        }
        if (_needsCompaction)
        {
            _tweens.RemoveAll(_isOver);
            _needsCompaction = false;
        }
    }

    internal static void CheckDuration(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(name, seconds, "Duration must be a finite number of seconds, zero or more.");
        }
    }

    internal static void CheckFinite(float value, string name)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "Value must be a finite number.");
        }
    }
}
