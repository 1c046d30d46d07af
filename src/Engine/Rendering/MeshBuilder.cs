using System.Numerics;

namespace Swarmline.Engine.Rendering;

/// <summary>
/// Collects flat-shaded triangles in the engine's local frame (Y up, Z forward, X right). Each
/// triangle gets its own three vertices and its face normal, and is stored clockwise seen from
/// outside: the Z mirror into the presenter's right-handed frame turns that into the counter-clockwise front face it culls by.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Rgba32> _colors = new();

    /// <summary>Triangles added so far; degenerate ones are dropped and not counted.</summary>
    public int TriangleCount => _positions.Count / 3;

    /// <summary>A triangle whose front faces <paramref name="outward"/>.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Rgba32 color, SurfaceKind kind = SurfaceKind.Plain)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f)
        {
            return;
        }
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, outward) > 0f)
        {
            // Clockwise from outside in a left-handed frame means the cross product points inwards.
            (b, c) = (c, b);
        }
        else
        {
            n = -n;
        }
        var col = new Rgba32(color.R, color.G, color.B, (byte)kind);
        _positions.Add(a);
        _positions.Add(b);
        _positions.Add(c);
        for (int i = 0; i < 3; i++)
        {
            _normals.Add(n);
            _colors.Add(col);
        }
    }

    /// <summary>A quad a-b-c-d (in order round its edge) facing <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Rgba32 color, SurfaceKind kind = SurfaceKind.Plain)
    {
        Triangle(a, b, c, outward, color, kind);
        Triangle(a, c, d, outward, color, kind);
    }

    /// <summary>An axis-aligned box; <paramref name="top"/> colours the +Y face when given.</summary>
    public void Box(Vector3 center, Vector3 size, Rgba32 color, Rgba32? top = null, SurfaceKind kind = SurfaceKind.Plain, SurfaceKind? topKind = null)
    {
        Vector3 h = size / 2f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Rgba32 side = color;
        Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitY, top ?? color, topKind ?? kind);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY, Shade(side, 0.7f), kind);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ, side, kind);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -Vector3.UnitZ, side, kind);
        Quad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitX, side, kind);
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), -Vector3.UnitX, side, kind);
    }

    /// <summary>A closed prism of <paramref name="sides"/> sides round an axis (Y or Z) through <paramref name="center"/>.</summary>
    public void Prism(Vector3 center, float radius, float length, int sides, bool alongZ, Rgba32 side, Rgba32 cap, float phase = 0f, SurfaceKind kind = SurfaceKind.Plain)
    {
        Vector3 axis = alongZ ? Vector3.UnitZ : Vector3.UnitY;
        Vector3 half = axis * (length / 2f);
        Span<Vector3> ring = stackalloc Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = phase + i * MathF.Tau / sides;
            ring[i] = alongZ ? new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f) : new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
        }
        for (int i = 0; i < sides; i++)
        {
            Vector3 r0 = ring[i];
            Vector3 r1 = ring[(i + 1) % sides];
            Vector3 mid = (r0 + r1) / 2f;
            Quad(center + r0 - half, center + r1 - half, center + r1 + half, center + r0 + half, mid, side, kind);
            Triangle(center + half, center + r0 + half, center + r1 + half, axis, cap, kind);
            Triangle(center - half, center + r0 - half, center + r1 - half, -axis, Shade(cap, 0.85f), kind);
        }
    }

    /// <summary>A low-poly sphere of <paramref name="slices"/> round and <paramref name="stacks"/> high.</summary>
    public void Sphere(Vector3 center, Vector3 radii, int slices, int stacks, Rgba32 color, SurfaceKind kind = SurfaceKind.Plain)
    {
        for (int s = 0; s < stacks; s++)
        {
            float t0 = MathF.PI * s / stacks - MathF.PI / 2f;
            float t1 = MathF.PI * (s + 1) / stacks - MathF.PI / 2f;
            for (int i = 0; i < slices; i++)
            {
                float p0 = MathF.Tau * i / slices;
                float p1 = MathF.Tau * (i + 1) / slices;
                Vector3 a = Point(t0, p0);
                Vector3 b = Point(t0, p1);
                Vector3 c = Point(t1, p1);
                Vector3 d = Point(t1, p0);
                Vector3 outward = (a + b + c + d) / 4f - center;
                if (s == 0)
                {
                    Triangle(a, c, d, outward, color, kind);
                }
                else if (s == stacks - 1)
                {
                    Triangle(a, b, c, outward, color, kind);
                }
                else
                {
                    Quad(a, b, c, d, outward, color, kind);
                }
            }
        }

        Vector3 Point(float theta, float phi) => center + new Vector3(MathF.Cos(theta) * MathF.Cos(phi) * radii.X, MathF.Sin(theta) * radii.Y, MathF.Cos(theta) * MathF.Sin(phi) * radii.Z);
    }

    /// <summary>
    /// A flat ground triangle round a circle of <paramref name="radius"/> for the blob shadow (the
    /// shader fades it to a soft disc), drawn only for renderers that cast one.
    /// </summary>
    public void ShadowQuad(float radius)
    {
        // The shader reads the radius back from the red channel to shape the soft edge.
        var dark = new Rgba32((byte)Math.Clamp(radius * 100f, 1f, 255f), (byte)0, (byte)0, (byte)0);
        float r = radius * 2f;
        var a = new Vector3(0f, 0f, r);
        var b = new Vector3(r * 0.866f, 0f, -r * 0.5f);
        var c = new Vector3(-r * 0.866f, 0f, -r * 0.5f);
        Triangle(a, b, c, Vector3.UnitY, dark, SurfaceKind.Shadow);
    }

    /// <paramref name="c"/> with each colour channel times <paramref name="f"/>, limited to a byte; alpha (the surface kind) kept.
    public static Rgba32 Shade(Rgba32 c, float f) => c.Shade(f);

    /// <summary>
    /// The indexed form. Flat shading needs a normal per face, not per corner: the presenter's shader
    /// takes normal and colour from each triangle's last (provoking) vertex, so only that vertex must
    /// be the face's own and the other corners can share any vertex at their place (of the same kind,
    /// which moves them). That cuts the vertices a software rasteriser has to shade by about half.
    /// </summary>
    public IndexedMesh Compact()
    {
        int triangles = _positions.Count / 3;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Rgba32>();
        ushort[] indices = new ushort[triangles * 3];
        var byPlace = new Dictionary<(Vector3, byte), int>();
        var provoking = new Dictionary<(Vector3, byte), int>();
        for (int t = 0; t < triangles; t++)
        {
            // Rotate the corners (winding kept) so the last is the place with the fewest faces led so far.
            int best = 0;
            int fewest = int.MaxValue;
            for (int k = 0; k < 3; k++)
            {
                int n = provoking.GetValueOrDefault((_positions[t * 3 + k], _colors[t * 3 + k].A));
                if (n < fewest)
                {
                    fewest = n;
                    best = k;
                }
            }
            for (int k = 0; k < 3; k++)
            {
                int corner = t * 3 + (best + 1 + k) % 3;
                (Vector3, byte A) key = (_positions[corner], _colors[corner].A);
                int index;
                if (k == 2)
                {
                    index = positions.Count;
                    positions.Add(_positions[corner]);
                    normals.Add(_normals[corner]);
                    colors.Add(_colors[corner]);
                    provoking[key] = provoking.GetValueOrDefault(key) + 1;
                    byPlace.TryAdd(key, index);
                }
                else if (!byPlace.TryGetValue(key, out index))
                {
                    index = positions.Count;
                    positions.Add(_positions[corner]);
                    normals.Add(_normals[corner]);
                    colors.Add(_colors[corner]);
                    byPlace[key] = index;
                }
                indices[t * 3 + k] = checked((ushort)index);
            }
        }
        return new IndexedMesh(positions.ToArray(), normals.ToArray(), colors.ToArray(), indices);
    }
}
