/*
 * Checks the catalogs that hold named meshes, sounds and sprites and give out handles for them.
 * Each test fills new catalogs, so ids and names start afresh. Lookups differ on a handle they do
 * not know: the mesh catalog throws, while the sprite catalog falls back to a plain rectangle.
 */
using System.Numerics;
using Swarmline.Engine.Audio;
using Swarmline.Engine.Rendering;
using Swarmline.Engine.UI;

namespace Swarmline.Engine.Tests.Rendering;

public sealed class ContentCatalogTests
{
    private static MeshBuilder Quad()
    {
        var b = new MeshBuilder();
        b.Quad(Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitY, -Vector3.UnitZ, Rgba32.White);
        return b;
    }

    [Fact]
    public void Handles_Should_be_known_only_to_the_catalog_that_issued_them()
    {
        var meshes = new MeshCatalog();
        MeshHandle quad = meshes.Add("quad", Quad());
        var other = new MeshCatalog();
        // Each handle is the first its own catalog gave out, so position alone would not tell them
        // apart.
        MeshHandle stranger = other.Add("card", Quad());

        Assert.True(meshes.Contains(quad));
        Assert.False(meshes.Contains(stranger));
        Assert.False(meshes.Contains(MeshHandle.None));
        Assert.Equal("quad", meshes[quad].Name);
        Assert.Throws<ArgumentException>(() => meshes[stranger]);
    }

    [Fact]
    public void A_name_Should_be_registered_once_and_geometry_Should_have_triangles()
    {
        var meshes = new MeshCatalog();
        meshes.Add("quad", Quad());
        var sounds = new SoundCatalog();
        sounds.Add("pop", () => new short[1]);
        var sprites = new SpriteCatalog();

        Assert.Contains("quad", Assert.Throws<ArgumentException>(() => meshes.Add("quad", Quad())).Message, StringComparison.Ordinal);
        // A builder with nothing drawn has no triangles. The message must name the entry, as it
        // does for duplicates.
        Assert.Contains("empty", Assert.Throws<ArgumentException>(() => meshes.Add("empty", new MeshBuilder())).Message, StringComparison.Ordinal);
        Assert.Contains("pop", Assert.Throws<ArgumentException>(() => sounds.Add("pop", () => new short[1])).Message, StringComparison.Ordinal);
        // The test adds no such sprite: the name is taken by a shape that a new catalog starts
        // with.
        Assert.Throws<ArgumentException>(() => sprites.Add("rounded", SpritePicture.Coin));
    }

    [Fact]
    public void A_shadow_radius_Should_add_one_ground_triangle_and_a_far_mesh_Should_be_linked()
    {
        var meshes = new MeshCatalog();
        MeshHandle near = meshes.Add("near", Quad(), shadowRadius: 0.4f);
        MeshHandle far = meshes.Add("far", Quad());
        meshes.SetFar(near, far, 12f);

        // The quad gives 2 triangles and the shadow 1.
        Assert.Equal(3, meshes[near].Geometry.TriangleCount);
        Assert.Equal((far, 12f), (meshes[near].Far, meshes[near].FarDistance));
        // The link runs one way, so the far mesh has no far mesh of its own.
        Assert.True(meshes[far].Far.IsNone);
    }

    [Fact]
    public void Every_sprite_catalog_Should_start_with_the_plain_shapes()
    {
        var sprites = new SpriteCatalog();
        SpriteHandle coin = sprites.Add("coin", SpritePicture.Coin);

        Assert.Equal(SpritePicture.Rounded, sprites.Find(SpriteHandle.Rounded).Picture);
        Assert.Equal(SpritePicture.Pill, sprites.Find(SpriteHandle.Pill).Picture);
        Assert.Equal(SpritePicture.Ellipse, sprites.Find(SpriteHandle.Ellipse).Picture);
        // The three built-in shapes come first, so the first sprite added gets id 4.
        Assert.Equal(4, coin.Id);
        Assert.Equal(SpritePicture.Rectangle, sprites.Find(SpriteHandle.None).Picture);
        // The new catalog has not issued this handle, yet the lookup answers with a rectangle
        // instead of failing.
        Assert.Equal(SpritePicture.Rectangle, new SpriteCatalog().Find(coin).Picture);
    }
}
