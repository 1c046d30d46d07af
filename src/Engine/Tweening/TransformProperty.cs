namespace Swarmline.Engine.Tweening;

/// <summary>Which part of a transform a <see cref="TransformTween"/> animates.</summary>
internal enum TransformProperty
{
    Position,
    LocalPosition,
    LocalScale,
}
