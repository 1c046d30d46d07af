using System.Numerics;
using Swarmline.Engine.Rendering;

namespace Swarmline.Game.Content;

/// <summary>
/// The game's meshes, generated in code: low-poly, flat-shaded, in one bright palette. Local frame
/// is the engine's (Y up, Z forward); sizes are about one unit so transforms scale them.
/// </summary>
public static class GameMeshes
{
    /// <summary>Distance from the camera beyond which bees are drawn as cards.</summary>
    public const float FarBeeDistance = 12.5f;

    private static readonly Rgba32 Yellow = new(255, 204, 40, 255);
    private static readonly Rgba32 WingWhite = new(225, 242, 255, 255);
    private static readonly Rgba32 EnemyRed = new(235, 75, 110, 255);
    private static readonly Rgba32 Dark = new(45, 35, 40, 255);
    private static readonly Rgba32 White = new(255, 255, 255, 255);
    private static readonly Rgba32 Gold = new(255, 196, 40, 255);

    /// <summary>Every mesh the game draws, registered at boot. Ground pieces first: opaque meshes draw in this order, and shadows should land on a drawn ground.</summary>
    public static MeshCatalog Catalog { get; } = new();

    public static MeshHandle Track { get; } = Catalog.Add("track", TrackMesh(), ground: true);

    public static MeshHandle FinishLine { get; } = Catalog.Add("finish_line", FinishLineMesh());

    public static MeshHandle Ring { get; } = Catalog.Add("ring", RingMesh());

    public static MeshHandle Bee { get; } = Catalog.Add("bee", BeeMesh(Yellow, 1f), shadowRadius: 0.42f);

    public static MeshHandle EnemyBee { get; } = Catalog.Add("enemy_bee", BeeMesh(EnemyRed, 1f), shadowRadius: 0.42f);

    public static MeshHandle Boss { get; } = Catalog.Add("boss", BossMesh(), shadowRadius: 0.7f);

    public static MeshHandle Gate { get; } = Catalog.Add("gate", GateMesh(), translucent: true);

    public static MeshHandle Saw { get; } = Catalog.Add("saw", SawMesh(), shadowRadius: 0.45f, spinAxis: Vector3.UnitZ, spinDegreesPerSecond: -400f);

    public static MeshHandle Swatter { get; } = Catalog.Add("swatter", SwatterMesh(), shadowRadius: 0.5f);

    public static MeshHandle HoneycombCell { get; } = Catalog.Add("honeycomb_cell", HoneycombCellMesh());

    public static MeshHandle Honey { get; } = Catalog.Add("honey", HoneyMesh());

    public static MeshHandle Coin { get; } = Catalog.Add("coin", CoinMesh(), shadowRadius: 0.4f, spinAxis: Vector3.UnitY, spinDegreesPerSecond: 180f);

    public static MeshHandle Cube { get; } = Catalog.Add("cube", CubeMesh(), shadowRadius: 0.6f);

    public static MeshHandle Sphere { get; } = Catalog.Add("sphere", SphereMesh(), shadowRadius: 0.5f);

    public static MeshHandle Cylinder { get; } = Catalog.Add("cylinder", CylinderMesh(), shadowRadius: 0.5f);

    // Far from the camera a bee is a flat card painted by the shader, 2 triangles instead of 15;
    // its shadow would be a few pixels there, so it has none.
    public static MeshHandle BeeFar { get; } = Far(Bee, "bee@far", BeeCard(Yellow));

    public static MeshHandle EnemyBeeFar { get; } = Far(EnemyBee, "enemy_bee@far", BeeCard(EnemyRed));

    private static MeshHandle Far(MeshHandle near, string name, MeshBuilder card)
    {
        MeshHandle far = Catalog.Add(name, card);
        Catalog.SetFar(near, far, FarBeeDistance);
        return far;
    }

    // 12 body triangles (a hexagonal double cone, striped in the shader), one per wing and one for the shadow: 15 in all.
    private static MeshBuilder BeeMesh(Rgba32 body, float wingSpan)
    {
        var b = new MeshBuilder();
        var head = new Vector3(0f, 0.02f, 0.55f);
        var tail = new Vector3(0f, -0.02f, -0.5f);
        const int sides = 6;
        Span<Vector3> ring = stackalloc Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.PI / 2f + i * MathF.Tau / sides;
            ring[i] = new Vector3(MathF.Cos(a) * 0.3f, MathF.Sin(a) * 0.27f, 0.05f);
        }
        var center = new Vector3(0f, 0f, 0.05f);
        for (int i = 0; i < sides; i++)
        {
            Vector3 r0 = ring[i];
            Vector3 r1 = ring[(i + 1) % sides];
            b.Triangle(head, r0, r1, (head + r0 + r1) / 3f - center, body, SurfaceKind.Striped);
            b.Triangle(tail, r0, r1, (tail + r0 + r1) / 3f - center, body, SurfaceKind.Striped);
        }
        for (int side = -1; side <= 1; side += 2)
        {
            // Both wings hang on the same two root vertices: fewer vertices to shade per bee.
            var root0 = new Vector3(0f, 0.26f, 0.18f);
            var root1 = new Vector3(0f, 0.26f, -0.12f);
            var tip = new Vector3(side * 0.62f * wingSpan, 0.36f, -0.2f);
            b.Triangle(root0, root1, tip, Vector3.UnitY, WingWhite, SurfaceKind.Wing);
        }
        return b;
    }

    // A card lying flat over the bee's place, painted with body, stripes and beating wings by the shader.
    private static MeshBuilder BeeCard(Rgba32 body)
    {
        var b = new MeshBuilder();
        const float y = 0.05f;
        b.Quad(new Vector3(-0.68f, y, -0.6f), new Vector3(0.68f, y, -0.6f), new Vector3(0.68f, y, 0.62f), new Vector3(-0.68f, y, 0.62f), Vector3.UnitY, body, SurfaceKind.Card);
        return b;
    }

    private static MeshBuilder BossMesh()
    {
        var b = new MeshBuilder();
        var body = new Rgba32(185, 100, 235, 255);
        // Three rings of eight make a rounder, bigger body than the swarm's bees.
        float[] zs = { 0.45f, 0.1f, -0.3f };
        float[] rs = { 0.36f, 0.48f, 0.36f };
        const int sides = 8;
        var rings = new Vector3[3, sides];
        for (int r = 0; r < 3; r++)
        {
            for (int i = 0; i < sides; i++)
            {
                float a = i * MathF.Tau / sides;
                rings[r, i] = new Vector3(MathF.Cos(a) * rs[r], MathF.Sin(a) * rs[r] * 0.9f, zs[r]);
            }
        }
        var center = new Vector3(0f, 0f, 0.1f);
        var head = new Vector3(0f, 0.02f, 0.72f);
        var tail = new Vector3(0f, -0.05f, -0.62f);
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            b.Triangle(head, rings[0, i], rings[0, j], (head + rings[0, i] + rings[0, j]) / 3f - center, body);
            b.Quad(rings[0, i], rings[0, j], rings[1, j], rings[1, i], (rings[0, i] + rings[1, j]) / 2f - center, MeshBuilder.Shade(body, 0.92f));
            b.Quad(rings[1, i], rings[1, j], rings[2, j], rings[2, i], (rings[1, i] + rings[2, j]) / 2f - center, body, SurfaceKind.Striped);
            b.Triangle(tail, rings[2, i], rings[2, j], (tail + rings[2, i] + rings[2, j]) / 3f - center, body, SurfaceKind.Striped);
        }
        // Angry eyes, a crown and a sting.
        b.Box(new Vector3(-0.14f, 0.16f, 0.62f), new Vector3(0.12f, 0.1f, 0.06f), White);
        b.Box(new Vector3(0.14f, 0.16f, 0.62f), new Vector3(0.12f, 0.1f, 0.06f), White);
        b.Box(new Vector3(-0.14f, 0.15f, 0.655f), new Vector3(0.05f, 0.05f, 0.02f), Dark);
        b.Box(new Vector3(0.14f, 0.15f, 0.655f), new Vector3(0.05f, 0.05f, 0.02f), Dark);
        for (int i = -1; i <= 1; i++)
        {
            var baseC = new Vector3(i * 0.14f, 0.42f, 0.3f);
            Vector3 tip = baseC + new Vector3(0f, 0.22f - Math.Abs(i) * 0.06f, 0f);
            b.Triangle(baseC + new Vector3(-0.07f, 0f, 0f), baseC + new Vector3(0.07f, 0f, 0f), tip, -Vector3.UnitZ, Gold);
            b.Triangle(baseC + new Vector3(-0.07f, 0f, 0f), baseC + new Vector3(0.07f, 0f, 0f), tip, Vector3.UnitZ, Gold);
        }
        b.Triangle(new Vector3(-0.05f, 0f, -0.6f), new Vector3(0.05f, 0f, -0.6f), new Vector3(0f, -0.02f, -0.85f), Vector3.UnitY, Dark);
        b.Triangle(new Vector3(-0.05f, 0f, -0.6f), new Vector3(0.05f, 0f, -0.6f), new Vector3(0f, -0.02f, -0.85f), -Vector3.UnitY, Dark);
        for (int side = -1; side <= 1; side += 2)
        {
            var root0 = new Vector3(side * 0.1f, 0.38f, 0.25f);
            var root1 = new Vector3(side * 0.1f, 0.38f, -0.15f);
            var tip = new Vector3(side * 0.95f, 0.55f, -0.25f);
            var tip2 = new Vector3(side * 0.8f, 0.5f, 0.15f);
            b.Triangle(root0, root1, tip, Vector3.UnitY, WingWhite, SurfaceKind.Wing);
            b.Triangle(root0, tip, tip2, Vector3.UnitY, WingWhite, SurfaceKind.Wing);
        }
        return b;
    }

    // Top at y = 0 so a track at height h puts the ground (and the shadows) at h.
    private static MeshBuilder TrackMesh()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0f, -0.2f, 0f), new Vector3(1f, 0.4f, 1f), new Rgba32(120, 170, 230, 255), new Rgba32(250, 246, 235, 255), SurfaceKind.Plain, SurfaceKind.Checker);
        var rail = new Rgba32(255, 140, 170, 255);
        b.Box(new Vector3(-0.5f, 0.04f, 0f), new Vector3(0.04f, 0.08f, 1f), rail);
        b.Box(new Vector3(0.5f, 0.04f, 0f), new Vector3(0.04f, 0.08f, 1f), rail);
        return b;
    }

    // A panel one unit wide between two posts, its bottom on the ground; the tint colours it.
    private static MeshBuilder GateMesh()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0f, 0.62f, 0f), new Vector3(0.96f, 1.1f, 0.04f), White, null, SurfaceKind.Translucent);
        var post = new Rgba32(250, 250, 255, 255);
        b.Prism(new Vector3(-0.5f, 0.65f, 0f), 0.05f, 1.3f, 6, false, post, post);
        b.Prism(new Vector3(0.5f, 0.65f, 0f), 0.05f, 1.3f, 6, false, post, post);
        b.Box(new Vector3(0f, 1.25f, 0f), new Vector3(1.04f, 0.08f, 0.08f), post);
        return b;
    }

    // A toothed disc facing along Z, radius 0.5, spun by the presenter.
    private static MeshBuilder SawMesh()
    {
        var b = new MeshBuilder();
        var steel = new Rgba32(205, 212, 225, 255);
        var edge = new Rgba32(160, 168, 185, 255);
        const int teeth = 12;
        const float t = 0.04f;
        var points = new Vector3[teeth * 2];
        for (int i = 0; i < teeth * 2; i++)
        {
            float a = i * MathF.PI / teeth;
            float r = i % 2 == 0 ? 0.5f : 0.38f;
            // Each tooth leans forward a little, so the spin reads.
            float lean = i % 2 == 0 ? 0.12f : 0f;
            points[i] = new Vector3(MathF.Cos(a + lean) * r, MathF.Sin(a + lean) * r, 0f);
        }
        var front = new Vector3(0f, 0f, t);
        var back = new Vector3(0f, 0f, -t);
        for (int i = 0; i < points.Length; i++)
        {
            Vector3 p0 = points[i];
            Vector3 p1 = points[(i + 1) % points.Length];
            b.Triangle(front, p0 + front, p1 + front, Vector3.UnitZ, steel);
            b.Triangle(back, p0 + back, p1 + back, -Vector3.UnitZ, steel);
            Vector3 mid = (p0 + p1) / 2f;
            b.Quad(p0 + back, p1 + back, p1 + front, p0 + front, mid, edge);
        }
        b.Prism(Vector3.Zero, 0.12f, 0.12f, 8, true, new Rgba32(235, 70, 70, 255), new Rgba32(250, 95, 90, 255));
        return b;
    }

    // An arm from the ground up to a paddle facing along Z; it swats by turning about its base.
    private static MeshBuilder SwatterMesh()
    {
        var b = new MeshBuilder();
        var wood = new Rgba32(200, 140, 80, 255);
        var red = new Rgba32(240, 80, 80, 255);
        var grid = new Rgba32(190, 50, 60, 255);
        b.Box(new Vector3(0f, 0.75f, 0f), new Vector3(0.1f, 1.5f, 0.1f), wood);
        b.Box(new Vector3(0f, 1.95f, 0f), new Vector3(1f, 0.9f, 0.06f), red);
        for (int i = -1; i <= 1; i++)
        {
            b.Box(new Vector3(i * 0.25f, 1.95f, 0f), new Vector3(0.04f, 0.86f, 0.09f), grid);
            b.Box(new Vector3(0f, 1.95f + i * 0.22f, 0f), new Vector3(0.96f, 0.04f, 0.09f), grid);
        }
        return b;
    }

    // A hollow hexagonal cell, open towards -Z (the camera), one unit across corners, 0.6 deep.
    private static MeshBuilder HoneycombCellMesh()
    {
        var b = new MeshBuilder();
        var wall = new Rgba32(250, 190, 55, 255);
        var inner = new Rgba32(215, 140, 35, 255);
        var rim = new Rgba32(255, 222, 120, 255);
        const int sides = 6;
        const float ro = 0.5f;
        const float ri = 0.42f;
        const float zf = -0.3f;
        const float zb = 0.3f;
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.PI / 6f + i * MathF.Tau / sides;
            float a1 = MathF.PI / 6f + (i + 1) * MathF.Tau / sides;
            var o0 = new Vector3(MathF.Cos(a0) * ro, MathF.Sin(a0) * ro, 0f);
            var o1 = new Vector3(MathF.Cos(a1) * ro, MathF.Sin(a1) * ro, 0f);
            var i0 = new Vector3(MathF.Cos(a0) * ri, MathF.Sin(a0) * ri, 0f);
            var i1 = new Vector3(MathF.Cos(a1) * ri, MathF.Sin(a1) * ri, 0f);
            var f = new Vector3(0f, 0f, zf);
            var k = new Vector3(0f, 0f, zb);
            b.Quad(o0 + f, o1 + f, o1 + k, o0 + k, (o0 + o1) / 2f, wall);
            b.Quad(i0 + f, i1 + f, i1 + k, i0 + k, -(i0 + i1) / 2f, inner);
            b.Quad(o0 + f, o1 + f, i1 + f, i0 + f, -Vector3.UnitZ, rim);
            b.Triangle(k, i0 + k * 0.8f, i1 + k * 0.8f, -Vector3.UnitZ, MeshBuilder.Shade(inner, 0.8f));
            b.Triangle(k, o0 + k, o1 + k, Vector3.UnitZ, wall);
        }
        return b;
    }

    // The honey in a cell: fills it along Z from its back, so scaling Z by the fill shows the level.
    private static MeshBuilder HoneyMesh()
    {
        var b = new MeshBuilder();
        b.Prism(new Vector3(0f, 0f, 0f), 0.4f, 0.56f, 6, true, new Rgba32(255, 165, 20, 255), new Rgba32(255, 190, 50, 255), MathF.PI / 6f);
        return b;
    }

    // A chequered strip across the track and an arch over it.
    private static MeshBuilder FinishLineMesh()
    {
        var b = new MeshBuilder();
        const int cols = 8;
        const int rows = 2;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                float x0 = -0.5f + c / (float)cols;
                float z0 = -0.125f + r * 0.125f;
                Rgba32 col = (r + c) % 2 == 0 ? new Rgba32(40, 40, 50, 255) : White;
                b.Quad(new Vector3(x0, 0.03f, z0), new Vector3(x0 + 1f / cols, 0.03f, z0), new Vector3(x0 + 1f / cols, 0.03f, z0 + 0.125f), new Vector3(x0, 0.03f, z0 + 0.125f), Vector3.UnitY, col);
            }
        }
        var post = new Rgba32(255, 120, 160, 255);
        b.Box(new Vector3(-0.5f, 1.1f, 0f), new Vector3(0.05f, 2.2f, 0.05f), post);
        b.Box(new Vector3(0.5f, 1.1f, 0f), new Vector3(0.05f, 2.2f, 0.05f), post);
        b.Box(new Vector3(0f, 2.1f, 0f), new Vector3(1.05f, 0.25f, 0.06f), new Rgba32(255, 95, 145, 255), new Rgba32(255, 200, 220, 255));
        return b;
    }

    // A flat ring on the ground marking an area, radius 1.
    private static MeshBuilder RingMesh()
    {
        var b = new MeshBuilder();
        var col = new Rgba32(255, 255, 255, 255);
        const int seg = 24;
        const float ro = 1f;
        const float ri = 0.86f;
        const float y = 0.05f;
        for (int i = 0; i < seg; i++)
        {
            float a0 = i * MathF.Tau / seg;
            float a1 = (i + 1) * MathF.Tau / seg;
            var o0 = new Vector3(MathF.Cos(a0) * ro, y, MathF.Sin(a0) * ro);
            var o1 = new Vector3(MathF.Cos(a1) * ro, y, MathF.Sin(a1) * ro);
            var i0 = new Vector3(MathF.Cos(a0) * ri, y, MathF.Sin(a0) * ri);
            var i1 = new Vector3(MathF.Cos(a1) * ri, y, MathF.Sin(a1) * ri);
            b.Quad(o0, o1, i1, i0, Vector3.UnitY, col);
            b.Quad(o0 - new Vector3(0f, y, 0f), o1 - new Vector3(0f, y, 0f), o1, o0, (o0 + o1) / 2f, MeshBuilder.Shade(col, 0.8f));
        }
        return b;
    }

    private static MeshBuilder CoinMesh()
    {
        var b = new MeshBuilder();
        b.Prism(Vector3.Zero, 0.5f, 0.1f, 12, true, new Rgba32(230, 160, 20, 255), Gold);
        b.Prism(Vector3.Zero, 0.3f, 0.14f, 12, true, new Rgba32(240, 175, 30, 255), new Rgba32(255, 222, 90, 255));
        return b;
    }

    private static MeshBuilder CubeMesh()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One, White);
        return b;
    }

    private static MeshBuilder SphereMesh()
    {
        var b = new MeshBuilder();
        b.Sphere(Vector3.Zero, new Vector3(0.5f), 10, 6, White);
        return b;
    }

    // Diameter 1, height 2, centred.
    private static MeshBuilder CylinderMesh()
    {
        var b = new MeshBuilder();
        b.Prism(Vector3.Zero, 0.5f, 2f, 10, false, White, White);
        return b;
    }
}
