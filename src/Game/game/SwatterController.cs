using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Timing;
using Swarmline.Engine.Tweening;

/// <summary>A swatter that swings down onto the track and up again for ever, after its start delay.</summary>
public sealed class SwatterController : Component
{
    public float _startDelay;

    protected override void Start() => StartRoutine(Run());

    private IEnumerator<Wait> Run()
    {
        if (_startDelay != 0f)
        {
            yield return Wait.Seconds(_startDelay);
        }
        Transform.LocalRotate(new Vector3(0f, 0f, -80f), 1f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
    }
}
