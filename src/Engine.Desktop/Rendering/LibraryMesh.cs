using Raylib_cs;
using Swarmline.Engine.Rendering;

namespace Swarmline.Engine.Desktop.Rendering;

/// <summary>One mesh of the library: its recipe (how it is drawn), its GPU copy, its batch when it is small, and the slot of its far mesh.</summary>
internal sealed class LibraryMesh
{
    public LibraryMesh(MeshRecipe recipe, Mesh mesh, MeshBatch? batch)
    {
        Recipe = recipe;
        Mesh = mesh;
        Batch = batch;
    }

    /// <summary>How a small mesh is drawn without instancing, or null for an instanced mesh.</summary>
    public MeshBatch? Batch { get; }

    public MeshRecipe Recipe { get; }

    public Mesh Mesh { get; }

    /// <summary>The slot of the cheaper mesh drawn beyond the recipe's far distance from the camera, or -1.</summary>
    public int FarSlot { get; set; } = -1;
}
