/*
 * Checks that the meshes a builder compacts suit a presenter that negates Z and shades flat. One
 * test mirrors a box as the presenter does and proves winding and normals triangle by triangle;
 * the other checks how a prism shares its vertices. In both, three indices in a row make a
 * triangle.
 */
using System.Numerics;
using Swarmline.Engine.Rendering;

namespace Swarmline.Engine.Tests.Rendering;

public sealed class MeshBuilderTests
{
    [Fact]
    public void A_closed_box_Should_face_outwards_after_the_mirror_into_the_presenters_frame()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(1f, 2f, 3f), new Vector3(2f, 2f, 2f), Rgba32.White);
        IndexedMesh mesh = b.Compact();

        // Six faces of two triangles with three corners each: 6 * 2 * 3 = 36.
        Assert.Equal(36, mesh.Indices.Count);
        // The box centre (1, 2, 3) after the same mirroring. A box is convex, so the vector from
        // here to a triangle's midpoint points outwards.
        var centre = new Vector3(1f, 2f, -3f);
        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            // The presenter's frame: Z negated; its front faces are counter-clockwise, so the cross product points out.
            Vector3 a = Mirror(mesh.Positions[mesh.Indices[t]]);
            Vector3 c1 = Mirror(mesh.Positions[mesh.Indices[t + 1]]);
            Vector3 c2 = Mirror(mesh.Positions[mesh.Indices[t + 2]]);
            var front = Vector3.Cross(c1 - a, c2 - a);
            Vector3 outward = (a + c1 + c2) / 3f - centre;
            Assert.True(Vector3.Dot(front, outward) > 0f, $"triangle {t / 3} faces inwards");
            // The last corner carries the face's own normal (flat shading reads it there).
            Vector3 n = Mirror(mesh.Normals[mesh.Indices[t + 2]]);
            Assert.True(Vector3.Dot(n, Vector3.Normalize(front)) > 0.99f, $"triangle {t / 3} has a normal that is not its face's");
        }
    }

    [Fact]
    public void Indexed_geometry_Should_share_corners_but_give_every_triangle_its_own_last_vertex()
    {
        var b = new MeshBuilder();
        b.Prism(Vector3.Zero, 0.5f, 1f, 8, alongZ: false, new Rgba32(200, 100, 50), new Rgba32(250, 200, 50));
        IndexedMesh mesh = b.Compact();

        Assert.Equal(b.TriangleCount, mesh.TriangleCount);
        Assert.True(mesh.VertexCount < mesh.Indices.Count, $"{mesh.VertexCount} vertices for {mesh.Indices.Count} corners: nothing shared");
        var last = new HashSet<ushort>();
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            // Add returns false for an index already seen. A shared last vertex would force one
            // face's normal onto another.
            Assert.True(last.Add(mesh.Indices[t * 3 + 2]), $"triangle {t} shares its last vertex");
        }
    }

    /// <summary>
    /// Negating one axis also reverses a triangle's winding.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
}
