using System.Numerics;

namespace Swarmline.Engine.Rendering;

/// <summary>
/// A registered mesh: its geometry (built on the CPU) and how the presenter draws it. A crowd mesh
/// can name a cheaper <see cref="Far"/> mesh drawn beyond <see cref="FarDistance"/> from the camera.
/// </summary>
public sealed class MeshRecipe
{
    internal MeshRecipe(MeshHandle handle, MeshBuilder geometry, bool translucent, Vector3 spinAxis, float spinDegreesPerSecond, bool ground)
    {
        IsGround = ground;
        Handle = handle;
        Geometry = geometry;
        Translucent = translucent;
        SpinAxis = spinAxis;
        SpinDegreesPerSecond = spinDegreesPerSecond;
    }

    public MeshHandle Handle { get; }

    public string Name => Handle.Name;

    public MeshBuilder Geometry { get; }

    /// <summary>Drawn in the blended pass, after every opaque mesh, without depth writes.</summary>
    public bool Translucent { get; }

    public Vector3 SpinAxis { get; }

    /// <summary>A spin the presenter adds about <see cref="SpinAxis"/> (saw blades, coins); 0 for none.</summary>
    public float SpinDegreesPerSecond { get; }

    /// <summary>The first renderer of a ground mesh gives the height the blob shadows fall on.</summary>
    public bool IsGround { get; }

    public MeshHandle Far { get; internal set; }

    public float FarDistance { get; internal set; } = float.PositiveInfinity;
}
