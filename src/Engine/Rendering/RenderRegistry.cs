namespace Swarmline.Engine.Rendering;

/// <summary>
/// What there is to draw: the enabled cameras, mesh renderers and world texts of live, active
/// objects, kept as lists so the presenter never walks the scene tree.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<WorldText> _texts = new();

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public IReadOnlyList<WorldText> Texts => _texts;

    public IReadOnlyList<Camera> Cameras => _cameras;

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

    internal void Add(MeshRenderer renderer)
    {
        if (renderer.RegistryIndex >= 0)
        {
            return;
        }
        renderer.RegistryIndex = _renderers.Count;
        _renderers.Add(renderer);
    }

    // Swap-remove: drawing order does not matter, and crowds die one by one.
    internal void Remove(MeshRenderer renderer)
    {
        int i = renderer.RegistryIndex;
        if (i < 0)
        {
            return;
        }
        int last = _renderers.Count - 1;
        MeshRenderer moved = _renderers[last];
        _renderers[i] = moved;
        moved.RegistryIndex = i;
        _renderers.RemoveAt(last);
        renderer.RegistryIndex = -1;
    }

    internal void Add(WorldText text)
    {
        if (!_texts.Contains(text))
        {
            _texts.Add(text);
        }
    }

    internal void Remove(WorldText text) => _texts.Remove(text);
}
