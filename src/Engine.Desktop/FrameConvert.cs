using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Swarmline.Engine.Desktop;

/// <summary>
/// Between the engine's frame and raylib's. The engine is left-handed (X right, Y up, Z forward);
/// raylib's OpenGL frame is right-handed, so positions and directions cross with Z negated. The
/// mirror flips triangle winding, which the mesh builder allows for.
/// </summary>
internal static class FrameConvert
{
    public static Vector3 ToRaylib(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    public static RColor ToRaylib(Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.A * 255f + 0.5f, 0f, 255f));

    public static RColor Scale(RColor c, float f) => new(
        (byte)Math.Clamp(c.R * f, 0f, 255f),
        (byte)Math.Clamp(c.G * f, 0f, 255f),
        (byte)Math.Clamp(c.B * f, 0f, 255f),
        c.A);

    /// <summary>
    /// An instance matrix for the lit shader: scale, rotation and position in the engine's frame,
    /// mirrored into raylib's and laid out in raylib's convention (translation in M14, M24, M34),
    /// with the tint in the bottom row (alpha + 2 when the instance casts a shadow).
    /// </summary>
    public static Matrix4x4 InstanceMatrix(Vector3 position, Quaternion rotation, Vector3 scale, Color tint, bool castsShadow)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X;
        m.M12 *= scale.X;
        m.M13 *= scale.X;
        m.M21 *= scale.Y;
        m.M22 *= scale.Y;
        m.M23 *= scale.Y;
        m.M31 *= scale.Z;
        m.M32 *= scale.Z;
        m.M33 *= scale.Z;
        m.M41 = position.X;
        m.M42 = position.Y;
        m.M43 = position.Z;
        // Mirror: the third column (z out) is negated.
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M33 = -m.M33;
        m.M43 = -m.M43;
        var t = Matrix4x4.Transpose(m);
        t.M41 = tint.R;
        t.M42 = tint.G;
        t.M43 = tint.B;
        t.M44 = Math.Clamp(tint.A, 0f, 1f) + (castsShadow ? 2f : 0f);
        return t;
    }
}
