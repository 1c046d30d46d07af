using System.Numerics;

namespace Swarmline.Engine.Tweening;

/// <summary>
/// Turns a transform's local rotation to Euler angles, each axis along its shorter way round
/// (350 to 10 degrees goes +20, not -340).
/// </summary>
internal sealed class LocalRotateTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3 _to;
    private Vector3 _from;
    private Vector3 _delta;

    public LocalRotateTween(TweenRunner runner, Transform transform, Vector3 toEuler, float duration)
        : base(runner, duration, transform.GameObject, runner.DefaultEaseFunction)
    {
        _transform = transform;
        _to = toEuler;
    }

    private protected override void CaptureStart()
    {
        _from = _transform.LocalEulerAngles;
        _delta = new Vector3(
            MathUtil.DeltaAngle(_from.X, _to.X),
            MathUtil.DeltaAngle(_from.Y, _to.Y),
            MathUtil.DeltaAngle(_from.Z, _to.Z));
    }

    private protected override void Apply(float progress) => _transform.LocalRotation = MathUtil.Euler(_from + _delta * progress);
}
