/*
 * Eases a float from the value its getter returns at capture to a fixed target, passing each step
 * to the setter.
 */
namespace Swarmline.Engine.Tweening;

/// <summary>A float read and written through delegates, for values no typed tween covers.</summary>
internal sealed class FloatTween : Tween
{
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private readonly float _to;
    private float _from;

    public FloatTween(TweenRunner runner, Func<float> getter, Action<float> setter, float to, float duration)
        : base(runner, duration, null, runner.DefaultEaseFunction)
    {
        _getter = getter;
        _setter = setter;
        _to = to;
    }

    /// <summary>
    /// Read here, not in the constructor, so changes made to the value before capture count.
    /// </summary>
    private protected override void CaptureStart() => _from = _getter();

    /// <summary>
    /// Unclamped so overshooting eases show: from 0 to 10, progress 1.1 sets 11.
    /// </summary>
    private protected override void Apply(float progress) => _setter(MathUtil.LerpUnclamped(_from, _to, progress));
}
