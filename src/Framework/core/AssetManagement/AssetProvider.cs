using Swarmline.Engine;
using Swarmline.Engine.Assets;

namespace Pebblewick.Modules.CoreModule.AssetManagement;

/// <summary>
/// Assets by type and path, loaded once through the engine's asset loader and kept for good; a path
/// that held nothing is remembered as such and not looked at again.
/// </summary>
public sealed class AssetProvider : IService
{
    private readonly AssetLoader _loader;
    private readonly Dictionary<Type, Dictionary<string, List<object?>>> _cashedAssets = new();

    /// <summary>A provider over the asset loader of the current engine context.</summary>
    /// <exception cref="InvalidOperationException">No engine context is current.</exception>
    public AssetProvider()
        : this(EngineContext.Current.Assets)
    {
    }

    /// <exception cref="ArgumentNullException"><paramref name="loader"/> is null.</exception>
    public AssetProvider(AssetLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        _loader = loader;
    }

    /// <summary>One asset of type <typeparamref name="T"/> at <paramref name="path"/>, or null when there is none.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="path"/> is null.</exception>
    /// <exception cref="ArgumentException">The path leaves the assets folder.</exception>
    public T? GetAsset<T>(string path) where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        Dictionary<string, List<object?>> paths = PathsOf(typeof(T));
        if (paths.TryGetValue(path, out List<object?>? cached))
        {
            return cached.Count == 0 ? null : cached[0] as T;
        }
        // Loaded before anything is cached, so a refused path leaves no entry behind.
        T? asset = _loader.Load<T>(path);
        paths.Add(path, new List<object?> { asset });
        return asset;
    }

    /// <summary>All assets of type <typeparamref name="T"/> at <paramref name="path"/>; a path cached by <see cref="GetAsset{T}"/> gives its one entry, null included.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="path"/> is null.</exception>
    /// <exception cref="ArgumentException">The path leaves the assets folder.</exception>
    public T?[] GetAssets<T>(string path) where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        Dictionary<string, List<object?>> paths = PathsOf(typeof(T));
        if (paths.TryGetValue(path, out List<object?>? cached))
        {
            var copy = new T?[cached.Count];
            for (int i = 0; i < copy.Length; i++)
            {
                copy[i] = cached[i] as T;
            }
            return copy;
        }
        T[] assets = _loader.LoadAll<T>(path);
        paths.Add(path, new List<object?>(assets));
        return assets;
    }

    private Dictionary<string, List<object?>> PathsOf(Type type)
    {
        if (!_cashedAssets.TryGetValue(type, out Dictionary<string, List<object?>>? paths))
        {
            paths = new Dictionary<string, List<object?>>(StringComparer.Ordinal);
            _cashedAssets.Add(type, paths);
        }
        return paths;
    }
}
