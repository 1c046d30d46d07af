using System.Numerics;

namespace Swarmline.Engine.Rendering;

/// <summary>
/// The meshes a game registers at boot, each under a typed handle, in drawing order (opaque meshes
/// are drawn in it, so ground pieces go first). The presenter uploads whatever is registered, also
/// what is added later, and draws renderers by handle.
/// </summary>
public sealed class MeshCatalog
{
    private readonly ContentRegistry<MeshRecipe> _registry = new("mesh", r => r.Name);

    /// <summary>Registered meshes, in registration order; handle ids run from 1.</summary>
    public IReadOnlyList<MeshRecipe> Recipes => _registry.Recipes;

    /// <summary>How many meshes are registered.</summary>
    public int Count => _registry.Recipes.Count;

    /// <summary>
    /// Registers a mesh. A positive <paramref name="shadowRadius"/> adds the ground triangle of a blob
    /// shadow to the geometry, drawn only for renderers that cast one; <paramref name="ground"/> marks
    /// the mesh whose first renderer gives the height the shadows fall on.
    /// </summary>
    /// <exception cref="ArgumentException">An empty name, one already registered, or geometry without triangles.</exception>
    public MeshHandle Add(string name, MeshBuilder geometry, float shadowRadius = 0f, bool translucent = false, Vector3 spinAxis = default, float spinDegreesPerSecond = 0f, bool ground = false)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        var handle = new MeshHandle(_registry.NextId(name), name);
        if (geometry.TriangleCount == 0)
        {
            throw new ArgumentException($"The mesh '{name}' has no triangles.", nameof(geometry));
        }
        if (shadowRadius > 0f)
        {
            geometry.ShadowQuad(shadowRadius);
        }
        _registry.Add(new MeshRecipe(handle, geometry, translucent, spinAxis, spinDegreesPerSecond, ground));
        return handle;
    }

    /// <summary>Draws <paramref name="far"/> instead of <paramref name="near"/> beyond <paramref name="distance"/> from the camera.</summary>
    /// <exception cref="ArgumentException">Either handle is not registered here.</exception>
    public void SetFar(MeshHandle near, MeshHandle far, float distance)
    {
        MeshRecipe recipe = this[near];
        _ = this[far];
        recipe.Far = far;
        recipe.FarDistance = distance;
    }

    /// <exception cref="ArgumentException">The handle is not registered here.</exception>
    public MeshRecipe this[MeshHandle handle] => _registry.Get(handle.Id, handle.Name);

    /// <summary>True when <paramref name="handle"/> was registered in this catalog; <see cref="MeshHandle.None"/> never is.</summary>
    public bool Contains(MeshHandle handle) => _registry.Contains(handle.Id, handle.Name);

    /// <summary>The handle registered under <paramref name="name"/>, for tools and tests; code holds handles.</summary>
    public bool TryFind(string name, out MeshHandle handle)
    {
        handle = _registry.Find(name)?.Handle ?? default;
        return !handle.IsNone;
    }
}
