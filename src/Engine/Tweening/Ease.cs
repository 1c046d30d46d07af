namespace Swarmline.Engine.Tweening;

/// <summary>Named easing curves; <see cref="Easing.Get"/> gives the function of each.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,

    /// <summary>Starts slow, speeds up (t squared).</summary>
    InQuad,

    /// <summary>Starts fast, slows to the end; the default of value tweens.</summary>
    OutQuad,

    /// <summary>Slow at both ends, quadratic.</summary>
    InOutQuad,

    /// <summary>Starts slow, speeds up (t cubed).</summary>
    InCubic,

    /// <summary>Starts fast, slows to the end, more sharply than <see cref="OutQuad"/>.</summary>
    OutCubic,

    /// <summary>Slow at both ends, cubic.</summary>
    InOutCubic,

    /// <summary>Starts slow along a quarter sine.</summary>
    InSine,

    /// <summary>Slows to the end along a quarter sine.</summary>
    OutSine,

    /// <summary>Slow at both ends along a half sine.</summary>
    InOutSine,

    /// <summary>Pulls back below the start before moving on; progress dips under 0.</summary>
    InBack,

    /// <summary>Overshoots the end and settles back; progress rises over 1.</summary>
    OutBack,

    /// <summary>Reaches the end and bounces on it, like a dropped ball.</summary>
    OutBounce,
}
