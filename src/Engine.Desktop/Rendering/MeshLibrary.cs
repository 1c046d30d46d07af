using System.Numerics;
using Raylib_cs;
using Swarmline.Engine.Rendering;
using RColor = Raylib_cs.Color;

namespace Swarmline.Engine.Desktop.Rendering;

/// <summary>
/// The GPU copies of the meshes: the presenter's own few (the cube drawn for a renderer without a
/// registered mesh, and the particle looks), then every mesh of the engine's catalog, uploaded when
/// it is registered. Slots are indices into this library; the scene renderer keeps one instance
/// buffer per slot and draws the catalog's meshes in their registration order, its own after them.
/// </summary>
internal sealed class MeshLibrary : IDisposable
{
    public const int FallbackSlot = 0;
    public const int ConfettiSlot = 1;
    public const int BlobSlot = 2;
    public const int ParticleCoinSlot = 3;
    private const int OwnMeshes = 4;

    private readonly List<LibraryMesh> _meshes = new();
    private readonly MeshCatalog _own = OwnMeshCatalog();
    private MeshCatalog? _catalog;
    private int[] _drawOrder = Array.Empty<int>();

    public MeshLibrary()
    {
        foreach (MeshRecipe r in _own.Recipes)
        {
            _meshes.Add(Load(r));
        }
        _drawOrder = BuildDrawOrder();
    }

    public int Count => _meshes.Count;

    public LibraryMesh this[int slot] => _meshes[slot];

    /// <summary>Slots in drawing order: the catalog's meshes first (ground pieces lead), the presenter's own after them.</summary>
    public ReadOnlySpan<int> DrawOrder => _drawOrder;

    /// <summary>True when every mesh of <paramref name="catalog"/> is uploaded, so <see cref="Sync"/> would change nothing.</summary>
    public bool IsSynced(MeshCatalog catalog) => ReferenceEquals(catalog, _catalog) && _meshes.Count - OwnMeshes == catalog.Count;

    /// <summary>Uploads the meshes <paramref name="catalog"/> registered since the last call (all of them for a new catalog); true when the library changed.</summary>
    public bool Sync(MeshCatalog catalog)
    {
        if (!ReferenceEquals(catalog, _catalog))
        {
            for (int i = _meshes.Count - 1; i >= OwnMeshes; i--)
            {
                Unload(_meshes[i]);
                _meshes.RemoveAt(i);
            }
            _catalog = catalog;
        }
        int uploaded = _meshes.Count - OwnMeshes;
        if (uploaded == catalog.Count)
        {
            return false;
        }
        IReadOnlyList<MeshRecipe> recipes = catalog.Recipes;
        for (int i = uploaded; i < recipes.Count; i++)
        {
            MeshRecipe r = recipes[i];
            _meshes.Add(Load(r));
        }
        // Far meshes may be registered after the near ones that name them.
        for (int i = 0; i < recipes.Count; i++)
        {
            MeshRecipe r = recipes[i];
            _meshes[OwnMeshes + i].FarSlot = r.Far.IsNone ? -1 : SlotOf(r.Far);
        }
        _drawOrder = BuildDrawOrder();
        return true;
    }

    /// <summary>The slot of a registered mesh, or -1 when the handle is none or not uploaded.</summary>
    public int SlotOf(MeshHandle handle) => handle.Id >= 1 && handle.Id <= _meshes.Count - OwnMeshes ? OwnMeshes + handle.Id - 1 : -1;

    public void Dispose()
    {
        foreach (LibraryMesh m in _meshes)
        {
            Unload(m);
        }
        _meshes.Clear();
    }

    private static LibraryMesh Load(MeshRecipe recipe)
    {
        IndexedMesh indexed = recipe.Geometry.Compact();
        return new LibraryMesh(recipe, Upload(indexed), MeshBatch.Suits(indexed) ? new MeshBatch(indexed) : null);
    }

    private static void Unload(LibraryMesh mesh)
    {
        mesh.Batch?.Dispose();
        Raylib.UnloadMesh(mesh.Mesh);
    }

    /// <summary>Copies indexed geometry into a raylib mesh and uploads it to the GPU.</summary>
    internal static Mesh Upload(MeshBuilder geometry) => Upload(geometry.Compact());

    private static unsafe Mesh Upload(IndexedMesh indexed)
    {
        int vertices = indexed.VertexCount;
        var mesh = new Mesh(vertices, indexed.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        Span<Vector3> v = mesh.VerticesAs<Vector3>();
        Span<Vector3> n = mesh.NormalsAs<Vector3>();
        Span<RColor> c = mesh.ColorsAs<RColor>();
        Span<ushort> ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < vertices; i++)
        {
            v[i] = indexed.Positions[i];
            n[i] = indexed.Normals[i];
            Rgba32 col = indexed.Colors[i];
            c[i] = new RColor(col.R, col.G, col.B, col.A);
        }
        for (int i = 0; i < ix.Length; i++)
        {
            ix[i] = indexed.Indices[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private int[] BuildDrawOrder()
    {
        int[] order = new int[_meshes.Count];
        int k = 0;
        for (int i = OwnMeshes; i < _meshes.Count; i++)
        {
            order[k++] = i;
        }
        for (int i = 0; i < OwnMeshes; i++)
        {
            order[k++] = i;
        }
        return order;
    }

    // In slot order: the fallback cube, then the particle looks.
    private static MeshCatalog OwnMeshCatalog()
    {
        var own = new MeshCatalog();
        var cube = new MeshBuilder();
        cube.Box(Vector3.Zero, Vector3.One, Rgba32.White);
        own.Add("missing", cube);
        own.Add("particle_confetti", Confetti(), translucent: true);
        own.Add("particle_blob", Blob(), translucent: true);
        var coin = new MeshBuilder();
        coin.Prism(Vector3.Zero, 0.5f, 0.1f, 12, true, new Rgba32(230, 160, 20), new Rgba32(255, 196, 40));
        coin.Prism(Vector3.Zero, 0.3f, 0.14f, 12, true, new Rgba32(240, 175, 30), new Rgba32(255, 222, 90));
        own.Add("particle_coin", coin);
        return own;
    }

    // A square card seen from both sides.
    private static MeshBuilder Confetti()
    {
        var b = new MeshBuilder();
        var a = new Vector3(-0.5f, -0.5f, 0f);
        var c = new Vector3(0.5f, -0.5f, 0f);
        var d = new Vector3(0.5f, 0.5f, 0f);
        var e = new Vector3(-0.5f, 0.5f, 0f);
        b.Quad(a, c, d, e, Vector3.UnitZ, Rgba32.White);
        b.Quad(a, c, d, e, -Vector3.UnitZ, Rgba32.White);
        return b;
    }

    // A card one unit across that the particles turn to face the camera and the shader paints as a
    // soft ball: 2 triangles where a low-poly sphere took 36, for the hundreds of puffs of a big fight.
    private static MeshBuilder Blob()
    {
        var b = new MeshBuilder();
        b.Quad(new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f), -Vector3.UnitZ, Rgba32.White, SurfaceKind.Puff);
        return b;
    }
}
