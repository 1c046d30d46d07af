/*
 * Checks the conversions from engine values to raylib ones: an instance matrix that also carries a
 * tint and a shadow flag, and colours turned into bytes. The matrix is multiplied out by hand, so
 * the test pins the element layout itself.
 */
using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Desktop;

namespace Swarmline.EndToEnd.Tests.Presenter;

public sealed class FrameConvertTests
{
    [Fact]
    public void An_instance_matrix_Should_place_a_local_point_in_raylibs_frame_and_carry_the_tint_below()
    {
        // Yaw 90 degrees turns the engine's forward (+Z) to its right (+X).
        Quaternion yaw = MathUtil.Euler(0f, 90f, 0f);
        Matrix4x4 m = FrameConvert.InstanceMatrix(new Vector3(1f, 2f, 3f), yaw, new Vector3(2f), new Color(0.1f, 0.2f, 0.3f, 0.5f), castsShadow: true);

        // Raylib's convention: column vectors, translation in M14, M24, M34.
        var local = new Vector3(0f, 0f, 1f);
        var world = new Vector3(
            m.M11 * local.X + m.M12 * local.Y + m.M13 * local.Z + m.M14,
            m.M21 * local.X + m.M22 * local.Y + m.M23 * local.Z + m.M24,
            m.M31 * local.X + m.M32 * local.Y + m.M33 * local.Z + m.M34);

        // The local point (0, 0, 1) is scaled to length 2, turned to +X and moved by (1, 2, 3),
        // giving (3, 2, 3) in the engine's frame.
        Vector3 expected = FrameConvert.ToRaylib(new Vector3(3f, 2f, 3f));
        Assert.True(Vector3.Distance(expected, world) < 1e-4f, $"expected {expected}, got {world}");
        // The bottom row holds the tint; casting a shadow adds 2 to the alpha, so 0.5 becomes 2.5.
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 2.5f), new Vector4(m.M41, m.M42, m.M43, m.M44));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(2f, 255)]
    [InlineData(-1f, 0)]
    public void A_colour_channel_Should_round_to_a_byte_within_range(float value, byte expected)
    {
        Raylib_cs.Color c = FrameConvert.ToRaylib(new Color(value, value, value, value));

        // 0.5 * 255 is 127.5 and rounds up to 128; values outside 0 to 1 are clamped.
        Assert.Equal((expected, expected, expected, expected), (c.R, c.G, c.B, c.A));
    }
}
