namespace Swarmline.Engine.Rendering;

/// <summary>
/// What there is to draw: the enabled cameras, mesh renderers and world texts of live, active
/// objects, kept as lists so the presenter never walks the scene tree.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> _cameras = new();
    private readonly SlotList<MeshRenderer> _renderers = new(256);
    private readonly List<WorldText> _texts = new();
    private MeshCatalog _meshes = new();

    /// <summary>The meshes renderers may name, registered by the game's content at boot; the presenter uploads them.</summary>
    /// <exception cref="ArgumentNullException">Set to null.</exception>
    public MeshCatalog Meshes
    {
        get => _meshes;
        set => _meshes = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The renderers to draw, in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>The world texts to draw, in the order they were enabled.</summary>
    public IReadOnlyList<WorldText> Texts => _texts;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
            {
                if (_cameras[i].CompareTag(Camera.MainCameraTag))
                {
                    return _cameras[i];
                }
            }
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    internal void Add(Camera camera)
    {
        if (!_cameras.Contains(camera))
        {
            _cameras.Add(camera);
        }
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(MeshRenderer renderer) => _renderers.Add(renderer);

    // Drawing order does not matter, and crowds die one by one: removal swaps in the last renderer.
    internal void Remove(MeshRenderer renderer) => _renderers.Remove(renderer);

    internal void Add(WorldText text)
    {
        if (!_texts.Contains(text))
        {
            _texts.Add(text);
        }
    }

    internal void Remove(WorldText text) => _texts.Remove(text);
}
