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

    public IReadOnlyList<Vector3> Positions { get; }

    public IReadOnlyList<Vector3> Normals { get; }

    public IReadOnlyList<Rgba32> Colors { get; }

    /// <summary>Three per triangle, into the vertex lists.</summary>
    public IReadOnlyList<ushort> Indices { get; }

    public int VertexCount => Positions.Count;

    public int TriangleCount => Indices.Count / 3;
}
