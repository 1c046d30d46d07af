namespace Swarmline.Engine.Tweening;

/// <summary>
/// Easing functions from normalised time (0 to 1) to progress; every curve gives 0 at 0 and exactly
/// 1 at 1, so a tween always lands on its end value.
/// </summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    private static readonly Func<float, float> LinearFn = static t => t;
    private static readonly Func<float, float> InQuadFn = static t => t * t;
    private static readonly Func<float, float> OutQuadFn = static t => 1f - (1f - t) * (1f - t);
    private static readonly Func<float, float> InOutQuadFn = static t => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
    private static readonly Func<float, float> InCubicFn = static t => t * t * t;
    private static readonly Func<float, float> OutCubicFn = static t => 1f - (1f - t) * (1f - t) * (1f - t);
    private static readonly Func<float, float> InOutCubicFn = static t => t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
    private static readonly Func<float, float> InSineFn = static t => t >= 1f ? 1f : 1f - MathF.Cos(t * MathF.PI / 2f);
    private static readonly Func<float, float> OutSineFn = static t => t >= 1f ? 1f : MathF.Sin(t * MathF.PI / 2f);
    private static readonly Func<float, float> InOutSineFn = static t => t >= 1f ? 1f : -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
    // The overshooting curves pin their ends: the float constants do not cancel exactly there.
    private static readonly Func<float, float> InBackFn = static t => t >= 1f ? 1f : t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
    private static readonly Func<float, float> OutBackFn = static t =>
    {
        if (t <= 0f)
        {
            return 0f;
        }
        float u = t - 1f;
        return 1f + u * u * ((BackOvershoot + 1f) * u + BackOvershoot);
    };

    private static readonly Func<float, float> OutBounceFn = static t =>
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t >= 1f)
        {
            return 1f;
        }
        if (t < 1f / d)
        {
            return n * t * t;
        }
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    };

    /// <summary>The function of a named curve.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not a member of <see cref="Ease"/>.</exception>
    public static Func<float, float> Get(Ease ease) => ease switch
    {
        Ease.Linear => LinearFn,
        Ease.InQuad => InQuadFn,
        Ease.OutQuad => OutQuadFn,
        Ease.InOutQuad => InOutQuadFn,
        Ease.InCubic => InCubicFn,
        Ease.OutCubic => OutCubicFn,
        Ease.InOutCubic => InOutCubicFn,
        Ease.InSine => InSineFn,
        Ease.OutSine => OutSineFn,
        Ease.InOutSine => InOutSineFn,
        Ease.InBack => InBackFn,
        Ease.OutBack => OutBackFn,
        Ease.OutBounce => OutBounceFn,
        _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease."),
    };

    /// <summary>Progress of a named curve at normalised time <paramref name="t"/>.</summary>
    public static float Evaluate(Ease ease, float t) => Get(ease)(t);
}
