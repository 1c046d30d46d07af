using Swarmline.Engine;
using Swarmline.Engine.Tweening;

/// <summary>The moving hand of the tutorial overlay: slides from side to side for ever.</summary>
public sealed class TutorialControllers : Component
{
    protected override void Start() => Transform.LocalMoveX(150f, 2f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
}
