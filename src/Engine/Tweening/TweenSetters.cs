namespace Swarmline.Engine.Tweening;

/// <summary>
/// Fluent settings of a tween. Each returns the tween it was given, with its own type, so calls
/// chain: <c>transform.MoveX(2f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)</c>.
/// Delay, loops and time mode take effect when set before the tween starts playing.
/// </summary>
public static class TweenSetters
{
    /// <summary>Shapes the tween's progress with a named curve, in place of the runner's default.</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.EaseFunction = Easing.Get(ease);
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> loops (-1 for ever); with <see cref="LoopType.Yoyo"/> every second loop runs backwards.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The count is 0 or below -1.</exception>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (loops == 0 || loops < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops must be at least 1, or -1 to loop for ever.");
        }
        tween.Loops = loops;
        tween.LoopType = loopType;
        return tween;
    }

    /// <summary>Waits <paramref name="delay"/> seconds before the first loop; the start value is captured after it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The delay is negative or not a finite number.</exception>
    public static T SetDelay<T>(this T tween, float delay) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!(delay >= 0f) || float.IsInfinity(delay))
        {
            throw new ArgumentOutOfRangeException(nameof(delay), delay, "Delay must be a finite number of seconds, zero or more.");
        }
        tween.Delay = delay;
        return tween;
    }

    /// <summary>With <paramref name="ignoreTimeScale"/> the tween advances by real time. A tween inside a sequence follows the sequence.</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.IgnoreTimeScale = ignoreTimeScale;
        return tween;
    }

    /// <summary>Kills the tween when <paramref name="gameObject"/> is destroyed.</summary>
    public static T SetLink<T>(this T tween, GameObject gameObject) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        ArgumentNullException.ThrowIfNull(gameObject);
        tween.Target = gameObject;
        return tween;
    }

    /// <summary>Sets the callback for the end of the tween, replacing an earlier one; not called when the tween is killed.</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetOnComplete(action);
        return tween;
    }

    /// <summary>Sets the callback for the start of the first loop, after the delay.</summary>
    public static T OnStart<T>(this T tween, Action? action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetOnStart(action);
        return tween;
    }

    /// <summary>Sets the callback run after every update of the value.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetOnUpdate(action);
        return tween;
    }

    /// <summary>Sets the callback for a kill that does not complete the tween.</summary>
    public static T OnKill<T>(this T tween, Action? action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetOnKill(action);
        return tween;
    }
}
