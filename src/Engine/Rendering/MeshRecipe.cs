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

    /// <summary>The handle the mesh was registered under.</summary>
    public MeshHandle Handle { get; }

    /// <summary>The registered name.</summary>
    public string Name => Handle.Name;

    /// <summary>The triangles, in the mesh's local frame, a blob shadow's included.</summary>
    public MeshBuilder Geometry { get; }

    /// <summary>Drawn in the blended pass, after every opaque mesh, without depth writes.</summary>
    public bool Translucent { get; }

    /// <summary>The local axis of <see cref="SpinDegreesPerSecond"/>; zero when the mesh does not spin.</summary>
    public Vector3 SpinAxis { get; }

    /// <summary>A spin the presenter adds about <see cref="SpinAxis"/> (saw blades, coins); 0 for none.</summary>
    public float SpinDegreesPerSecond { get; }

    /// <summary>The first renderer of a ground mesh gives the height the blob shadows fall on.</summary>
    public bool IsGround { get; }

    /// <summary>The mesh drawn instead beyond <see cref="FarDistance"/>; none keeps this mesh at every distance.</summary>
    public MeshHandle Far { get; internal set; }

    /// <summary>World units from the camera beyond which <see cref="Far"/> is drawn; infinite without a far mesh.</summary>
    public float FarDistance { get; internal set; } = float.PositiveInfinity;
}
