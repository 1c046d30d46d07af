namespace Swarmline.Engine.Tweening;

/// <summary>Named easing curves; <see cref="Easing.Get"/> gives the function of each.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    OutBounce,
}
