namespace Swarmline.Engine.Tweening;

/// <summary>A tween with no value whose end calls an action: a timer on the tween clock.</summary>
internal sealed class DelayedCallTween : Tween
{
    private readonly Action _callback;

    public DelayedCallTween(TweenRunner runner, float delay, Action callback)
        : base(runner, delay, null, Easing.Get(Ease.Linear)) => _callback = callback;

    private protected override bool IsTimer => true;

    private protected override void CaptureStart()
    {
    }

    private protected override void Apply(float progress)
    {
    }

    private protected override void OnFinished() => Invoke(_callback, "The delayed call");
}
