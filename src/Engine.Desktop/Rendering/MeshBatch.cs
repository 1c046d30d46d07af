using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Swarmline.Engine.Rendering;

namespace Swarmline.Engine.Desktop.Rendering;

/// <summary>
/// Draws many instances of a small mesh (a far bee's card, a puff) as one plain indexed draw: each
/// instance's vertices are copied into one buffer with the instance's transform as a per-vertex
/// attribute, so the same scene shader sees exactly what an instanced draw gives it. The software
/// rasteriser runs its whole vertex pipeline once per instance of an instanced draw, which for a
/// mesh of a few vertices costs far more than the vertices themselves; here it runs once per batch
/// of 16-bit indices. Buffers grow with the crowd and are kept, so a steady frame allocates nothing.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    /// <summary>Meshes with at most this many vertices are drawn batched.</summary>
    public const int MaxVertices = 8;

    private const int FloatType = 0x1406;
    private const int UnsignedByteType = 0x1401;

    // Card kinds' alpha code (SurfaceKind.Card); a mesh made only of it is drawn with the card shader.
    private const int CardCodeLimit = 22;

    private readonly Vector3[] _positions;
    private readonly Vector3[] _normals;
    private readonly uint[] _colors;
    private readonly ushort[] _indices;
    private readonly int _perChunk;
    private readonly List<Chunk> _chunks = new();
    private readonly Vector3[] _tints;
    private readonly bool _card;
    private BatchVertex[] _vertices = Array.Empty<BatchVertex>();
    private CardVertex[] _cards = Array.Empty<CardVertex>();

    public MeshBatch(IndexedMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.VertexCount is < 1 or > MaxVertices)
        {
            throw new ArgumentOutOfRangeException(nameof(mesh), mesh.VertexCount, $"A batched mesh has 1 to {MaxVertices} vertices.");
        }
        int n = mesh.VertexCount;
        _positions = new Vector3[n];
        _normals = new Vector3[n];
        _colors = new uint[n];
        _tints = new Vector3[n];
        _card = true;
        for (int i = 0; i < n; i++)
        {
            _positions[i] = mesh.Positions[i];
            _normals[i] = mesh.Normals[i];
            Rgba32 c = mesh.Colors[i];
            _colors[i] = c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24);
            _tints[i] = new Vector3(c.R, c.G, c.B) / 255f;
            _card &= c.A <= CardCodeLimit;
        }
        _indices = new ushort[mesh.Indices.Count];
        for (int i = 0; i < _indices.Length; i++)
        {
            _indices[i] = mesh.Indices[i];
        }
        // 16-bit indices: one draw reaches at most 65,536 vertices.
        _perChunk = (ushort.MaxValue + 1) / n;
    }

    /// <summary>True when <paramref name="mesh"/> is small enough to be drawn batched.</summary>
    public static bool Suits(IndexedMesh mesh) => mesh.VertexCount <= MaxVertices;

    /// <summary>True when the mesh is all card and goes through <see cref="CardShader"/>.</summary>
    public bool IsCard => _card;

    /// <summary>
    /// Draws <paramref name="instances"/> (transforms as <see cref="SceneRenderer"/> builds them for
    /// instanced drawing): a card mesh with <paramref name="cards"/>, lit here by
    /// <paramref name="light"/> at <paramref name="time"/> as the scene shader would, any other with
    /// <paramref name="scene"/>; inside 3D mode, on the window's thread.
    /// </summary>
    public void Draw(ReadOnlySpan<Matrix4x4> instances, Shader scene, CardShader cards, Vector3 light, float time)
    {
        int count = instances.Length;
        if (count == 0)
        {
            return;
        }
        int v = _positions.Length;
        int stride;
        Shader shader;
        if (_card)
        {
            ExpandCards(instances, light, time);
            stride = sizeof(CardVertex);
            shader = cards.Shader;
        }
        else
        {
            if (_vertices.Length < count * v)
            {
                _vertices = new BatchVertex[Math.Max(count * v, _vertices.Length * 2)];
            }
            Expand(instances);
            stride = sizeof(BatchVertex);
            shader = scene;
        }
        Rlgl.DrawRenderBatchActive();
        Matrix4x4 mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        fixed (BatchVertex* all = _vertices)
        fixed (CardVertex* allCards = _cards)
        {
            byte* data = _card ? (byte*)allCards : (byte*)all;
            for (int start = 0, k = 0; start < count; start += _perChunk, k++)
            {
                int n = Math.Min(_perChunk, count - start);
                Chunk chunk = ChunkAt(k, shader, cards);
                Rlgl.UpdateVertexBuffer(chunk.Vertices, data + (long)start * v * stride, n * v * stride, 0);
                Rlgl.EnableVertexArray(chunk.Array);
                Rlgl.DrawVertexArrayElements(0, n * _indices.Length, null);
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        foreach (Chunk c in _chunks)
        {
            Rlgl.UnloadVertexArray(c.Array);
            Rlgl.UnloadVertexBuffer(c.Vertices);
            Rlgl.UnloadVertexBuffer(c.Elements);
        }
        _chunks.Clear();
    }

    // The mesh's vertices once per instance, each carrying its instance's transform as the instanced
    // draw's attribute reads it (columns of the matrix, which raylib takes transposed).
    private void Expand(ReadOnlySpan<Matrix4x4> instances)
    {
        int v = _positions.Length;
        Span<BatchVertex> dst = _vertices;
        int o = 0;
        for (int i = 0; i < instances.Length; i++)
        {
            var t = Matrix4x4.Transpose(instances[i]);
            for (int j = 0; j < v; j++)
            {
                ref BatchVertex d = ref dst[o++];
                d.Position = _positions[j];
                d.Normal = _normals[j];
                d.Color = _colors[j];
                d.Transform = t;
            }
        }
    }

    /// <summary>The card vertices <see cref="ExpandCards"/> wrote last, for tests.</summary>
    internal ReadOnlySpan<CardVertex> Cards => _cards;

    /// <summary>
    /// A card mesh's vertices for <paramref name="instances"/> in world space, lit as the scene shader
    /// lights a vertex of a card (no wing beat, no shadow; the beat's phase travels to the fragments
    /// in the local coordinates' y).
    /// </summary>
    internal void ExpandCards(ReadOnlySpan<Matrix4x4> instances, Vector3 light, float time)
    {
        int v = _positions.Length;
        if (_cards.Length < instances.Length * v)
        {
            _cards = new CardVertex[Math.Max(instances.Length * v, _cards.Length * 2)];
        }
        Span<CardVertex> dst = _cards;
        var ambientLow = new Vector3(0.42f, 0.38f, 0.45f);
        var ambientHigh = new Vector3(0.62f, 0.66f, 0.78f);
        Vector3 sun = new Vector3(1f, 0.96f, 0.88f) * 0.62f;
        int o = 0;
        for (int i = 0; i < instances.Length; i++)
        {
            // The instance matrix holds the transform transposed, and the tint in its bottom row.
            ref readonly Matrix4x4 m = ref instances[i];
            var tint = new Vector3(m.M41, m.M42, m.M43);
            float alpha = m.M44 > 1.5f ? m.M44 - 2f : m.M44;
            var x = new Vector3(m.M11, m.M21, m.M31);
            var y = new Vector3(m.M12, m.M22, m.M32);
            var z = new Vector3(m.M13, m.M23, m.M33);
            var at = new Vector3(m.M14, m.M24, m.M34);
            float wave = MathF.Sin(time * 40f + at.X * 3.1f + at.Z * 1.7f);
            for (int j = 0; j < v; j++)
            {
                Vector3 p = _positions[j];
                Vector3 nl = _normals[j];
                var n = Vector3.Normalize(x * nl.X + y * nl.Y + z * nl.Z);
                float diffuse = Math.Max(Vector3.Dot(n, -light), 0f);
                var ambient = Vector3.Lerp(ambientLow, ambientHigh, n.Y * 0.5f + 0.5f);
                Vector3 lit = _tints[j] * tint * (ambient + sun * diffuse);
                ref CardVertex d = ref dst[o++];
                d.Position = at + x * p.X + y * p.Y + z * p.Z;
                d.Color = new Vector4(lit, alpha);
                d.Local = new Vector3(p.X, wave, p.Z);
            }
        }
    }

    // Each chunk has buffers of its own, so a chunk's vertices are never rewritten while an earlier
    // draw of the same frame may still read them.
    private Chunk ChunkAt(int k, Shader shader, CardShader cards)
    {
        if (k < _chunks.Count)
        {
            return _chunks[k];
        }
        int v = _positions.Length;
        int stride = _card ? sizeof(CardVertex) : sizeof(BatchVertex);
        uint array = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(array);
        uint vertices = Rlgl.LoadVertexBuffer(null, _perChunk * v * stride, true);
        if (_card)
        {
            Attribute(cards.PositionLocation, 3, FloatType, false, stride, 0);
            Attribute(cards.ColorLocation, 4, FloatType, false, stride, 12);
            Attribute(cards.LocalLocation, 3, FloatType, false, stride, 28);
        }
        else
        {
            SceneAttributes(shader, stride);
        }
        ushort[] indices = new ushort[_perChunk * _indices.Length];
        for (int i = 0; i < _perChunk; i++)
        {
            for (int j = 0; j < _indices.Length; j++)
            {
                indices[i * _indices.Length + j] = (ushort)(i * v + _indices[j]);
            }
        }
        uint elements;
        fixed (ushort* p = indices)
        {
            elements = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        }
        Rlgl.DisableVertexArray();
        var chunk = new Chunk(array, vertices, elements);
        _chunks.Add(chunk);
        return chunk;
    }

    // The scene shader's inputs as an instanced draw feeds them, the transform per vertex here.
    private static void SceneAttributes(Shader shader, int stride)
    {
        Attribute(shader.Locs[(int)ShaderLocationIndex.VertexPosition], 3, FloatType, false, stride, 0);
        Attribute(shader.Locs[(int)ShaderLocationIndex.VertexNormal], 3, FloatType, false, stride, 12);
        Attribute(shader.Locs[(int)ShaderLocationIndex.VertexColor], 4, UnsignedByteType, true, stride, 24);
        int transform = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        for (int c = 0; c < 4; c++)
        {
            Attribute(transform + c, 4, FloatType, false, stride, 28 + c * 16);
        }
    }

    private static void Attribute(int location, int size, int type, bool normalized, int stride, int offset)
    {
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private readonly record struct Chunk(uint Array, uint Vertices, uint Elements);

    /// <summary>A card's vertex as the card shader reads it: world place, lit colour and alpha, local x, wing beat, local z.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    internal struct CardVertex
    {
        public Vector3 Position;
        public Vector4 Color;
        public Vector3 Local;
    }

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct BatchVertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public uint Color;
        public Matrix4x4 Transform;
    }
}
