using System.Numerics;

namespace Swarmline.Engine.Tweening;

/// <summary>
/// Tweens of a transform, run by its own context and killed when its object is destroyed. The
/// start value is read when the tween starts playing, after its delay. Durations are in seconds;
/// each method throws <see cref="ArgumentNullException"/> for a null transform and
/// <see cref="ArgumentOutOfRangeException"/> for a target that is not finite or a negative duration.
/// </summary>
public static class TransformTweenExtensions
{
    /// <summary>Moves the world x coordinate to <paramref name="to"/>.</summary>
    public static Tween MoveX(this Transform transform, float to, float duration) => Axis(transform, TransformProperty.Position, 0, to, duration);

    /// <summary>Moves the world position to <paramref name="to"/>.</summary>
    public static Tween Move(this Transform transform, Vector3 to, float duration) => All(transform, TransformProperty.Position, to, duration);

    /// <summary>Moves the local x coordinate to <paramref name="to"/>; on a UI element that is its anchored x.</summary>
    public static Tween LocalMoveX(this Transform transform, float to, float duration) => Axis(transform, TransformProperty.LocalPosition, 0, to, duration);

    /// <summary>Moves the local y coordinate to <paramref name="to"/>; on a UI element that is its anchored y.</summary>
    public static Tween LocalMoveY(this Transform transform, float to, float duration) => Axis(transform, TransformProperty.LocalPosition, 1, to, duration);

    /// <summary>Moves the local z coordinate to <paramref name="to"/>.</summary>
    public static Tween LocalMoveZ(this Transform transform, float to, float duration) => Axis(transform, TransformProperty.LocalPosition, 2, to, duration);

    /// <summary>Scales to <paramref name="to"/> on each axis.</summary>
    public static Tween Scale(this Transform transform, Vector3 to, float duration) => All(transform, TransformProperty.LocalScale, to, duration);

    /// <summary>Scales uniformly to <paramref name="to"/>.</summary>
    public static Tween Scale(this Transform transform, float to, float duration) => All(transform, TransformProperty.LocalScale, new Vector3(to), duration);

    /// <summary>
    /// Turns the local rotation to Euler angles in degrees, each axis the shorter way round from the
    /// angles the rotation has when the tween starts.
    /// </summary>
    public static Tween LocalRotate(this Transform transform, Vector3 toEuler, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        CheckVector(toEuler, nameof(toEuler));
        TweenRunner.CheckDuration(duration, nameof(duration));
        return new LocalRotateTween(transform.GameObject.Context.Tweens, transform, toEuler, duration);
    }

    private static TransformTween Axis(Transform transform, TransformProperty property, int axis, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        TweenRunner.CheckFinite(to, nameof(to));
        TweenRunner.CheckDuration(duration, nameof(duration));
        Vector3 target = Vector3.Zero;
        target[axis] = to;
        return transform.GameObject.Context.Tweens.TransformTween(transform, property, axis, target, duration);
    }

    private static TransformTween All(Transform transform, TransformProperty property, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        CheckVector(to, nameof(to));
        TweenRunner.CheckDuration(duration, nameof(duration));
        return transform.GameObject.Context.Tweens.TransformTween(transform, property, Tweening.TransformTween.AllAxes, to, duration);
    }

    private static void CheckVector(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
        {
            throw new ArgumentOutOfRangeException(name, v, "Every component must be a finite number.");
        }
    }
}
