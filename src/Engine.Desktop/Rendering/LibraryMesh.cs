using System.Numerics;
using Raylib_cs;

namespace Swarmline.Engine.Desktop.Rendering;

/// <summary>One mesh of the library: the GPU mesh, whether it goes in the blended pass, and a spin the presenter adds (saw blades, coins).</summary>
internal sealed class LibraryMesh
{
    public LibraryMesh(string name, Mesh mesh, int triangles, bool translucent, Vector3 spinAxis, float spinDegreesPerSecond)
    {
        Name = name;
        Mesh = mesh;
        Triangles = triangles;
        Translucent = translucent;
        SpinAxis = spinAxis;
        SpinDegreesPerSecond = spinDegreesPerSecond;
    }

    public string Name { get; }

    public Mesh Mesh { get; }

    public int Triangles { get; }

    public bool Translucent { get; }

    public Vector3 SpinAxis { get; }

    public float SpinDegreesPerSecond { get; }

    /// <summary>The cheaper mesh drawn beyond <see cref="FarDistance"/> from the camera, or -1.</summary>
    public int FarMesh { get; set; } = -1;

    public float FarDistance { get; set; } = float.PositiveInfinity;

    /// <summary>The first renderer of a ground mesh gives the height the shadows fall on.</summary>
    public bool IsGround { get; init; }
}
