using System.Numerics;

namespace Swarmline.Engine.Tweening;

/// <summary>
/// A move or scale of a transform, of one axis or of all three. A one-axis tween writes only its
/// axis, so tweens of different axes of one object run side by side.
/// </summary>
internal sealed class TransformTween : Tween
{
    /// <summary>The axis index for a tween of all three axes.</summary>
    public const int AllAxes = -1;

    private Transform _transform = null!;
    private TransformProperty _property;
    private int _axis;
    private Vector3 _to;
    private Vector3 _from;

    /// <summary>Made ahead by <see cref="TweenRunner.Reserve"/>; <see cref="Make(Transform, TransformProperty, int, Vector3, float)"/> starts it.</summary>
    public TransformTween(TweenRunner runner)
        : base(runner)
    {
    }

    /// <summary>Sets the tween up as the made-ahead one it is and starts it, as making a new one would.</summary>
    public TransformTween Make(Transform transform, TransformProperty property, int axis, Vector3 to, float duration)
    {
        _transform = transform;
        _property = property;
        _axis = axis;
        _to = to;
        Make(duration, transform.GameObject, Runner.DefaultEaseFunction);
        return this;
    }

    private protected override void CaptureStart() => _from = Read();

    private protected override void Apply(float progress)
    {
        if (_axis == AllAxes)
        {
            Write(_from + (_to - _from) * progress);
            return;
        }
        Vector3 v = Read();
        float a = MathUtil.LerpUnclamped(_from[_axis], _to[_axis], progress);
        v[_axis] = a;
        Write(v);
    }

    private Vector3 Read() => _property switch
    {
        TransformProperty.Position => _transform.Position,
        TransformProperty.LocalPosition => _transform.LocalPosition,
        _ => _transform.LocalScale,
    };

    private void Write(Vector3 v)
    {
        switch (_property)
        {
            case TransformProperty.Position:
                _transform.Position = v;
                break;
            case TransformProperty.LocalPosition:
                _transform.LocalPosition = v;
                break;
            default:
                _transform.LocalScale = v;
                break;
        }
    }
}
