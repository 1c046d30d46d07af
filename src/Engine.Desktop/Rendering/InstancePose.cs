using System.Numerics;
using System.Runtime.InteropServices;

namespace Swarmline.Engine.Desktop.Rendering;

/// <summary>
/// Everything an instance's matrix is made of: its mesh slot, world pose, tint and shadow flag.
/// Two renderers with the same bits here get the same matrix, so a copy can be known before its
/// matrix is built. 64 bytes, read as four 128-bit lanes.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal readonly struct InstancePose
{
    public readonly Quaternion Rotation;
    public readonly Vector3 Position;
    public readonly int Mesh;
    public readonly Vector3 Scale;
    public readonly int CastsShadow;
    public readonly Color Tint;

    public InstancePose(int mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color tint, bool castsShadow)
    {
        Rotation = rotation;
        Position = position;
        Mesh = mesh;
        Scale = scale;
        CastsShadow = castsShadow ? 1 : 0;
        Tint = tint;
    }
}
