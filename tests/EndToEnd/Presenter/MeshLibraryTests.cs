/*
 * Checks the meshes that MeshLibrary offers by name and the geometry rules MeshBuilder keeps. The
 * name tests look up finished specs; the others build a box and a prism and walk the index list
 * three entries at a time. Winding, face normals and the last vertex of a triangle belong
 * together, because flat shading reads the normal from that vertex.
 */
using System.Numerics;
using Swarmline.Engine.Desktop.Rendering;

namespace Swarmline.EndToEnd.Tests.Presenter;

public sealed class MeshLibraryTests
{
    /// <summary>
    /// Also read by ShowcaseSceneTests, so a name added here must appear in the showcase too.
    /// </summary>
    public static readonly string[] Names =
    {
        "bee", "enemy_bee", "boss", "track", "gate", "saw", "swatter", "honeycomb_cell", "honey",
        "finish_line", "ring", "coin", "cube", "sphere", "cylinder",
    };

    public static readonly TheoryData<string> AgreedNames = new(Names);

    [Theory]
    [MemberData(nameof(AgreedNames))]
    public void Every_agreed_mesh_name_Should_have_geometry(string name)
    {
        MeshSpec? spec = MeshLibrary.Specs().Find(s => s.Name == name);

        Assert.NotNull(spec);
        Assert.True(spec.Geometry.TriangleCount >= 2, $"{name} has {spec.Geometry.TriangleCount} triangles");
    }

    [Theory]
    [InlineData("bee")]
    [InlineData("enemy_bee")]
    public void A_swarm_bee_Should_have_at_most_16_triangles_shadow_included(string name)
    {
        // Single also fails when two specs share the name.
        MeshSpec bee = MeshLibrary.Specs().Single(s => s.Name == name);

        Assert.InRange(bee.Geometry.TriangleCount, 12, 16);
    }

    [Fact]
    public void A_closed_box_Should_face_outwards_after_the_mirror_into_raylibs_frame()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(1f, 2f, 3f), new Vector3(2f, 2f, 2f), new Raylib_cs.Color(255, 255, 255, 255));
        b.Compact(out List<Vector3> positions, out List<Vector3> normals, out _, out ushort[] indices);

        // Six faces of two triangles with three corners each.
        Assert.Equal(36, indices.Length);
        // The box's centre (1, 2, 3) after the same mirroring as its corners.
        var centre = new Vector3(1f, 2f, -3f);
        for (int t = 0; t < indices.Length; t += 3)
        {
            // Raylib's frame: Z negated; its front faces are counter-clockwise, so the cross product points out.
            Vector3 a = Mirror(positions[indices[t]]);
            Vector3 c1 = Mirror(positions[indices[t + 1]]);
            Vector3 c2 = Mirror(positions[indices[t + 2]]);
            Vector3 front = Vector3.Cross(c1 - a, c2 - a);
            // From the box's centre to the triangle's centre; for a convex shape this points to
            // the outer side, whatever the face.
            Vector3 outward = (a + c1 + c2) / 3f - centre;
            Assert.True(Vector3.Dot(front, outward) > 0f, $"triangle {t / 3} faces inwards");
            // The last corner carries the face's own normal (flat shading reads it there).
            Vector3 n = Mirror(normals[indices[t + 2]]);
            Assert.True(Vector3.Dot(n, Vector3.Normalize(front)) > 0.99f, $"triangle {t / 3} has a normal that is not its face's");
        }
    }

    [Fact]
    public void Indexed_geometry_Should_share_corners_but_give_every_triangle_its_own_last_vertex()
    {
        var b = new MeshBuilder();
        b.Prism(Vector3.Zero, 0.5f, 1f, 8, alongZ: false, new Raylib_cs.Color(200, 100, 50, 255), new Raylib_cs.Color(250, 200, 50, 255));
        b.Compact(out List<Vector3> positions, out _, out _, out ushort[] indices);

        int triangles = indices.Length / 3;
        Assert.Equal(b.TriangleCount, triangles);
        Assert.True(positions.Count < indices.Length, $"{positions.Count} vertices for {indices.Length} corners: nothing shared");
        // A vertex holds one normal, so two triangles ending on the same vertex could not each
        // have their own face's. The other two corners may be shared, which keeps the vertex count
        // below the index count.
        var last = new HashSet<ushort>();
        for (int t = 0; t < triangles; t++)
        {
            Assert.True(last.Add(indices[t * 3 + 2]), $"triangle {t} shares its last vertex");
        }
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
}
