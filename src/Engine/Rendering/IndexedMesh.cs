using System.Numerics;

namespace Swarmline.Engine.Rendering;

/// <summary>
/// A mesh ready for the GPU: shared corners, and each triangle's own last (provoking) vertex
/// carrying its face's normal and colour.
/// </summary>
public sealed class IndexedMesh
{
    internal IndexedMesh(Vector3[] positions, Vector3[] normals, Rgba32[] colors, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
    }

    /// <summary>Vertex positions in the mesh's local frame.</summary>
    public IReadOnlyList<Vector3> Positions { get; }

    /// <summary>Unit normals, one per vertex; only a triangle's last vertex carries its face's.</summary>
    public IReadOnlyList<Vector3> Normals { get; }

    /// <summary>Vertex colours, their alpha the <see cref="SurfaceKind"/>; only a triangle's last vertex carries its face's.</summary>
    public IReadOnlyList<Rgba32> Colors { get; }

    /// <summary>Three per triangle, into the vertex lists.</summary>
    public IReadOnlyList<ushort> Indices { get; }

    /// <summary>Vertices in each of the vertex lists.</summary>
    public int VertexCount => Positions.Count;

    /// <summary>Triangles in <see cref="Indices"/>.</summary>
    public int TriangleCount => Indices.Count / 3;
}
