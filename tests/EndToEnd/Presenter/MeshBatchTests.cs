/*
 * Checks MeshBatch, which expands small meshes into ready-placed vertices on the CPU. The first
 * test computes by hand where an instanced draw would put each vertex and compares position, tint
 * and wing-beat data with the expanded cards. The second checks which meshes are accepted and
 * which of those count as cards.
 */
using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Desktop;
using Swarmline.Engine.Desktop.Rendering;
using Swarmline.Engine.Rendering;

namespace Swarmline.EndToEnd.Tests.Presenter;

public sealed class MeshBatchTests
{
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.55f));

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, true)]
    [InlineData(30f, 90f, 10f, 0.6f, false)]
    [InlineData(0f, -135f, 0f, 2.5f, true)]
    public void A_far_card_Should_be_expanded_where_its_instanced_draw_would_put_it_with_the_tint_and_no_shadow_flag(float pitch, float yaw, float roll, float scale, bool castsShadow)
    {
        var card = new MeshBuilder();
        card.Quad(new Vector3(-0.68f, 0.05f, -0.6f), new Vector3(0.68f, 0.05f, -0.6f), new Vector3(0.68f, 0.05f, 0.62f), new Vector3(-0.68f, 0.05f, 0.62f), Vector3.UnitY, new Rgba32(255, 204, 40, 255), SurfaceKind.Card);
        IndexedMesh mesh = card.Compact();
        var batch = new MeshBatch(mesh);
        var place = new Vector3(4f, 0.3f, 17f);
        Quaternion rotation = MathUtil.Euler(pitch, yaw, roll);
        var tint = new Color(0.5f, 1f, 0.25f, 0.75f);
        // The plain instance at the origin comes first as the reference for lighting, so the
        // instance under test is the second.
        Matrix4x4[] instances = [FrameConvert.InstanceMatrix(Vector3.Zero, Quaternion.Identity, Vector3.One, Color.White, false), FrameConvert.InstanceMatrix(place, rotation, new Vector3(scale), tint, castsShadow)];
        const float time = 2.5f;

        batch.ExpandCards(instances, Light, time);

        Assert.True(batch.IsCard);
        int n = mesh.VertexCount;
        Vector3 at = FrameConvert.ToRaylib(place);
        // The phase comes from the instance's place in raylib's frame, so it is shared by its
        // vertices. Place (4, 0.3, 17) has z -17 there, and the angle is 100 + 12.4 - 28.9 = 83.5
        // radians.
        float beat = MathF.Sin(time * 40f + at.X * 3.1f + at.Z * 1.7f);
        for (int j = 0; j < n; j++)
        {
            // Vertices are stored instance by instance, n for each, so the second instance starts
            // at n.
            MeshBatch.CardVertex v = batch.Cards[n + j];
            Vector3 local = mesh.Positions[j];
            Vector3 expected = FrameConvert.ToRaylib(place + Vector3.Transform(local * scale, rotation));
            Assert.True(Vector3.Distance(expected, v.Position) < 1e-4f, $"vertex {j}: expected {expected}, got {v.Position}");
            // The matrix carries alpha and shadow flag in one number, 2.75 when the card casts a
            // shadow; the expanded vertex must hold the bare alpha.
            Assert.Equal(0.75f, v.Color.W, 5);
            // The beat takes the place of the local height, while X and Z stay in mesh space.
            Assert.Equal(new Vector3(local.X, beat, local.Z), v.Local);
            Assert.True(v.Color.X > 0f && v.Color.Y > 0f && v.Color.Z > 0f, $"vertex {j} is unlit: {v.Color}");
            // The tint scales the lit colour channel by channel: against the untinted card at the origin
            // (the same normal only when the card is not turned), green (1) keeps four times blue's (0.25) share.
            Vector4 plain = batch.Cards[j].Color;
            Assert.Equal(1f, plain.W);
            if (pitch == 0f && yaw == 0f && roll == 0f)
            {
                Assert.Equal(4f, (v.Color.Y / plain.Y) / (v.Color.Z / plain.Z), 3);
            }
        }
    }

    [Fact]
    public void Only_a_mesh_of_a_few_vertices_Should_be_batched_and_only_an_all_card_one_drawn_as_cards()
    {
        var cube = new MeshBuilder();
        cube.Box(Vector3.Zero, Vector3.One, Rgba32.White);
        var puff = new MeshBuilder();
        puff.Quad(new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f), -Vector3.UnitZ, Rgba32.White, SurfaceKind.Puff);

        Assert.False(MeshBatch.Suits(cube.Compact()));
        // The constructor enforces the same limit as Suits, so callers have to ask Suits before
        // building a batch.
        Assert.Throws<ArgumentOutOfRangeException>(() => new MeshBatch(cube.Compact()));
        Assert.True(MeshBatch.Suits(puff.Compact()));
        // The puff is small enough to batch, but its surface kind is not Card, so it takes the
        // other path.
        Assert.False(new MeshBatch(puff.Compact()).IsCard);
    }
}
