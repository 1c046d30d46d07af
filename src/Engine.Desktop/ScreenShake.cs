using System.Numerics;
using Swarmline.Engine.Platform;

namespace Swarmline.Engine.Desktop;

/// <summary>
/// Shows haptic pulses as a short camera shake, stronger and longer for the heavier kinds. Uses a
/// random source of its own so shaking never changes the game's seeded sequence.
/// </summary>
internal sealed class ScreenShake
{
    private readonly Random _random = new(11);
    private float _strength;
    private float _duration;
    private float _left;

    public bool Enabled { get; set; } = true;

    public void Pulse(HapticKind kind)
    {
        if (!Enabled)
        {
            return;
        }
        (float strength, float duration) = kind switch
        {
            HapticKind.Light => (0.06f, 0.12f),
            HapticKind.Success => (0.12f, 0.22f),
            HapticKind.Warning => (0.18f, 0.28f),
            _ => (0.3f, 0.4f),
        };
        // A stronger pulse replaces a weaker one; a weaker one does not cut a strong shake short.
        if (strength * _left / Math.Max(_duration, 1e-3f) <= strength)
        {
            _strength = strength;
            _duration = duration;
            _left = duration;
        }
    }

    /// <summary>The camera offset for this frame, in world units.</summary>
    public Vector3 Offset(float realDeltaTime)
    {
        if (_left <= 0f)
        {
            return Vector3.Zero;
        }
        _left -= realDeltaTime;
        float k = Math.Max(0f, _left / _duration);
        float a = _strength * k * k;
        return new Vector3(((float)_random.NextDouble() * 2f - 1f) * a, ((float)_random.NextDouble() * 2f - 1f) * a, 0f);
    }
}
