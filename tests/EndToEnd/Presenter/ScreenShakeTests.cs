/*
 * Checks the strength, fading and switching off of ScreenShake. Pulse starts a shake, and each
 * Offset call moves its time on by the given seconds and returns the displacement, so the tests
 * play time forward by calling Offset in a loop. Strength is measured as the largest X or Y
 * displacement over a short stretch.
 */
using System.Numerics;
using Swarmline.Engine.Desktop;
using Swarmline.Engine.Platform;

namespace Swarmline.EndToEnd.Tests.Presenter;

public sealed class ScreenShakeTests
{
    [Fact]
    public void A_failure_pulse_Should_shake_harder_than_a_light_one_and_both_should_settle()
    {
        Assert.True(Peak(HapticKind.Failure) > Peak(HapticKind.Light) * 2f);
        var shake = new ScreenShake();
        shake.Pulse(HapticKind.Failure);
        for (int i = 0; i < 60; i++)
        {
            shake.Offset(1f / 60f);
        }
        // After 60 steps, one second in total, the offset must be exactly zero and not just small.
        Assert.Equal(Vector3.Zero, shake.Offset(1f / 60f));
    }

    [Fact]
    public void A_light_pulse_Should_not_cut_a_strong_shake_short()
    {
        var shake = new ScreenShake();
        shake.Pulse(HapticKind.Failure);
        // Lets the strong shake get under way before the light pulse arrives.
        shake.Offset(0.01f);
        shake.Pulse(HapticKind.Light);
        float peak = 0f;
        for (int i = 0; i < 10; i++)
        {
            Vector3 o = shake.Offset(0.005f);
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(o.X), MathF.Abs(o.Y)));
        }

        Assert.True(peak > 0.1f, $"peak {peak}: the light pulse replaced the strong shake");
    }

    [Fact]
    public void A_disabled_shake_Should_ignore_pulses()
    {
        var shake = new ScreenShake { Enabled = false };
        shake.Pulse(HapticKind.Failure);

        Assert.Equal(Vector3.Zero, shake.Offset(1f / 60f));
    }

    /// <summary>
    /// Samples ten steps of 0.005 s, the first 0.05 s after the pulse, since a single sample could
    /// fall where the motion crosses zero.
    /// </summary>
    private static float Peak(HapticKind kind)
    {
        var shake = new ScreenShake();
        shake.Pulse(kind);
        float peak = 0f;
        for (int i = 0; i < 10; i++)
        {
            Vector3 o = shake.Offset(0.005f);
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(o.X), MathF.Abs(o.Y)));
        }
        return peak;
    }
}
