using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Scenes;

namespace Pebblewick.Modules.CoreModule;

/// <summary>Creates scene objects from templates and plain objects whose constructor arguments the composition supplies.</summary>
public interface ICreator
{
    /// <summary>Builds a scene object from <paramref name="prefab"/> and injects its components.</summary>
    GameObject InstantiatePrefab(Template prefab);

    /// <summary>Builds a scene object from <paramref name="prefab"/> as a child of <paramref name="parentTransform"/>.</summary>
    GameObject InstantiatePrefab(Template prefab, Transform parentTransform);

    /// <summary>Builds a scene object from <paramref name="prefab"/> at a pose, under <paramref name="parentTransform"/> when given.</summary>
    GameObject InstantiatePrefab(Template prefab, Vector3 position, Quaternion rotation, Transform? parentTransform);

    /// <summary>Creates a <typeparamref name="T"/>; <paramref name="args"/> fill constructor parameters by type first, the composition the rest.</summary>
    T Instantiate<T>(params object[] args) where T : class;
}
