using System.Runtime.InteropServices;

namespace Swarmline.Engine.Tweening;

/// <summary>
/// Tweens, intervals and callbacks on one timeline: <see cref="Append"/> plays a tween after
/// everything before it, <see cref="Join"/> alongside the previous one, <see cref="Insert"/> at a
/// time of its own. A sequence is itself a tween (loops, ease, delay, link) and is laid out when it
/// starts playing; after that nothing can be added. Callbacks fire when the play head passes them
/// going forwards. On a restart loop every tween goes back to its start value before playing again.
/// </summary>
public sealed class Sequence : Tween
{
    // Beyond this many loops passed in one frame the ones in between are skipped.
    private const int MaxLoopsCaughtUp = 8;

    private readonly List<Entry> _entries;
    private double _end;
    private long _lastLoop;

    internal Sequence(TweenRunner runner)
        : base(runner, 0, null, Easing.Get(Ease.Linear))
    {
        _entries = new();
    }

    /// <summary>Made ahead with room for <paramref name="places"/> entries; <see cref="Make()"/> starts it.</summary>
    internal Sequence(TweenRunner runner, int places)
        : base(runner)
    {
        _entries = new(places);
    }

    /// <summary>Number of tweens and callbacks placed.</summary>
    public int Count => _entries.Count;

    internal override double LoopDuration
    {
        get
        {
            if (!HasStarted)
            {
                Layout();
            }
            return _end;
        }
    }

    /// <summary>Plays <paramref name="tween"/> after everything placed so far.</summary>
    public Sequence Append(Tween tween)
    {
        Place(tween, Placement.Append, 0);
        return this;
    }

    /// <summary>Plays <paramref name="tween"/> at the same time as the tween placed before it.</summary>
    public Sequence Join(Tween tween)
    {
        Place(tween, Placement.Join, 0);
        return this;
    }

    /// <summary>Plays <paramref name="tween"/> at <paramref name="atSeconds"/> into the sequence.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        CheckTime(atSeconds, nameof(atSeconds));
        Place(tween, Placement.Insert, atSeconds);
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> after everything placed so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckTime(seconds, nameof(seconds));
        CheckOpen();
        _entries.Add(new Entry(Placement.Interval, seconds, null, null));
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the play head reaches the end of everything placed so far.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckOpen();
        _entries.Add(new Entry(Placement.Append, 0, null, callback));
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the play head reaches <paramref name="atSeconds"/>.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        CheckTime(atSeconds, nameof(atSeconds));
        ArgumentNullException.ThrowIfNull(callback);
        CheckOpen();
        _entries.Add(new Entry(Placement.Insert, atSeconds, null, callback));
        return this;
    }

    /// <summary>Starts the sequence made ahead, as making a new one would.</summary>
    internal Sequence Make()
    {
        Make(0, null, Easing.Get(Ease.Linear));
        return this;
    }

    private protected override void CaptureStart()
    {
        Layout();
        // Play order: by start time, ties in the order placed.
        for (int i = 1; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            int j = i - 1;
            while (j >= 0 && _entries[j].Start > e.Start)
            {
                _entries[j + 1] = _entries[j];
                j--;
            }
            _entries[j + 1] = e;
        }
        _lastLoop = 0;
    }

    private protected override void Apply(float progress)
    {
    }

    private protected override void Evaluate(long loop, double loopTime)
    {
        double d = _end;
        if (loop != _lastLoop)
        {
            long from = loop - _lastLoop > MaxLoopsCaughtUp ? loop - 1 : _lastLoop;
            for (long l = from; l < loop; l++)
            {
                bool wasForward = IsForwardLoop(l);
                GotoTimeline(wasForward ? d : 0, wasForward);
                if (LoopType == LoopType.Restart)
                {
                    GotoTimeline(0, forward: false);
                    ResetCallbacks();
                }
                else if (IsForwardLoop(l + 1))
                {
                    ResetCallbacks();
                }
            }
            _lastLoop = loop;
        }
        bool forward = IsForwardLoop(loop);
        float f = d > 0 ? (float)(loopTime / d) : 1f;
        float progress = EaseFunction(forward ? f : 1f - f);
        GotoTimeline(progress * d, forward);
    }

    private bool IsForwardLoop(long loop) => LoopType == LoopType.Restart || (loop & 1) == 0;

    // Nothing can be placed once the sequence plays, so the entries stay where they are meanwhile.
    private void GotoTimeline(double time, bool forward)
    {
        Span<Entry> entries = CollectionsMarshal.AsSpan(_entries);
        if (forward)
        {
            for (int i = 0; i < entries.Length; i++)
            {
                Visit(ref entries[i], time, true);
            }
        }
        else
        {
            for (int i = entries.Length - 1; i >= 0; i--)
            {
                Visit(ref entries[i], time, false);
            }
        }
    }

    private void Visit(ref Entry e, double time, bool forward)
    {
        double local = time - e.Start;
        if (e.Tween is not null)
        {
            e.Tween.NestedGoto(local, forward);
        }
        else if (e.Callback is not null && forward && !e.Fired && local >= -EndTolerance)
        {
            e.Fired = true;
            Invoke(e.Callback, "A sequence callback");
        }
    }

    private void ResetCallbacks()
    {
        foreach (ref Entry e in CollectionsMarshal.AsSpan(_entries))
        {
            e.Fired = false;
        }
    }

    private void Layout()
    {
        double end = 0;
        double lastStart = 0;
        foreach (ref Entry e in CollectionsMarshal.AsSpan(_entries))
        {
            double length = e.Tween?.NestedLength() ?? 0;
            switch (e.Placement)
            {
                case Placement.Append:
                    e.Start = end;
                    lastStart = end;
                    break;
                case Placement.Join:
                    e.Start = lastStart;
                    break;
                case Placement.Insert:
                    e.Start = e.At;
                    if (e.Tween is not null)
                    {
                        lastStart = e.At;
                    }
                    break;
                case Placement.Interval:
                    e.Start = end;
                    length = e.At;
                    break;
            }
            end = Math.Max(end, e.Start + length);
        }
        _end = end;
    }

    private void Place(Tween tween, Placement placement, double at)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        if (tween == this)
        {
            throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        }
        if (tween.Runner != Runner)
        {
            throw new ArgumentException("The tween belongs to another engine context.", nameof(tween));
        }
        if (tween.Parent is not null)
        {
            throw new ArgumentException("The tween is already part of a sequence.", nameof(tween));
        }
        if (!tween.IsActive || tween.IsLocked)
        {
            throw new ArgumentException("Only a tween that has not started playing can be placed in a sequence.", nameof(tween));
        }
        for (Sequence? s = this; s is not null; s = s.Parent)
        {
            if (s == tween)
            {
                throw new ArgumentException("A sequence cannot contain one of its own parents.", nameof(tween));
            }
        }
        tween.Parent = this;
        Runner.MarkForCompaction();
        _entries.Add(new Entry(placement, at, tween, null));
    }

    private void CheckOpen()
    {
        if (IsLocked || !IsActive)
        {
            throw new InvalidOperationException("Nothing can be added to a sequence once it has started playing.");
        }
    }

    private static void CheckTime(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(name, seconds, "Time must be a finite number of seconds, zero or more.");
        }
    }

    private enum Placement
    {
        Append,
        Join,
        Insert,
        Interval,
    }

    // A value, so that placing a tween allocates nothing.
    private struct Entry
    {
        public Entry(Placement placement, double at, Tween? tween, Action? callback)
        {
            Placement = placement;
            At = at;
            Tween = tween;
            Callback = callback;
        }

        public Placement Placement { get; }

        /// <summary>The requested time of an insert, or the length of an interval.</summary>
        public double At { get; }

        public Tween? Tween { get; }

        public Action? Callback { get; }

        public double Start { get; set; }

        public bool Fired { get; set; }
    }
}
