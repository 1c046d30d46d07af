namespace Swarmline.Engine.Scenes;

/// <summary>
/// Scenes by name and build index. A load requested during a frame replaces the active scene at the
/// end of that frame; outside a frame it happens at once. Objects made persistent stay.
/// </summary>
public sealed class SceneManager
{
    private const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly EngineContext _context;
    private readonly Dictionary<string, SceneDefinition> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SceneDefinition> _byIndex = new();
    private readonly List<GameObject> _scratch = new();
    private SceneDefinition? _pending;
    private Scene? _building;

    internal SceneManager(EngineContext context)
    {
        _context = context;
        ActiveScene = new Scene("Untitled");
        Persistent = new Scene(PersistentSceneName);
    }

    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>The scene new objects go to; "Untitled" until the first load. It changes at the end of the frame that asked for a load, or at once outside a frame.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects that survive loads.</summary>
    public Scene Persistent { get; }


    internal Scene SceneForNewObjects => _building ?? ActiveScene;

    /// <summary>Makes a scene loadable by its name and, when it has one, by its build index; a later one of the same name or index replaces the earlier.</summary>
    /// <exception cref="ArgumentNullException">The definition is null.</exception>
    public void Register(SceneDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        _byName[definition.Name] = definition;
        if (definition.BuildIndex >= 0)
        {
            _byIndex[definition.BuildIndex] = definition;
        }
    }

    /// <summary>True when a scene of that name is registered (case-sensitive).</summary>
    public bool Exists(string name) => Find(name) is not null;

    /// <summary>Loads a scene by name. Returns false, and logs an error, when no such scene exists.</summary>
    public bool LoadScene(string name)
    {
        SceneDefinition? definition = Find(name);
        if (definition is null)
        {
            _context.Log.Error($"Scene '{name}' does not exist.");
            return false;
        }
        Request(definition);
        return true;
    }

    /// <summary>Loads a scene by build index. Returns false, and logs an error, when no such scene exists.</summary>
    public bool LoadScene(int buildIndex)
    {
        if (!_byIndex.TryGetValue(buildIndex, out SceneDefinition? definition))
        {
            _context.Log.Error($"No scene has build index {buildIndex}.");
            return false;
        }
        Request(definition);
        return true;
    }

    internal void MakePersistent(GameObject go)
    {
        if (go.Transform.Parent is not null)
        {
            // Only whole trees move; a child goes with its root.
            go = go.Transform.Root.GameObject;
        }
        if (go.Scene == Persistent)
        {
            return;
        }
        go.Scene.RemoveRoot(go);
        go.SetSceneRecursive(Persistent);
        Persistent.AddRoot(go);
    }

    /// <summary>Runs a pending load; called at the end of the frame.</summary>
    internal void ApplyPendingLoad()
    {
        if (_pending is null)
        {
            return;
        }
        SceneDefinition definition = _pending;
        _pending = null;
        LoadNow(definition);
    }

    private SceneDefinition? Find(string name) => _byName.TryGetValue(name, out SceneDefinition? definition) ? definition : null;

    private void Request(SceneDefinition definition)
    {
        if (_context.InFrame)
        {
            _pending = definition;
        }
        else
        {
            LoadNow(definition);
        }
    }

    private void LoadNow(SceneDefinition definition)
    {
        Scene old = ActiveScene;
        _scratch.Clear();
        _scratch.AddRange(old.RootObjects);
        foreach (GameObject go in _scratch)
        {
            _context.Lifecycle.MarkDestroyed(go);
        }
        _scratch.Clear();
        _context.Lifecycle.FlushDestroys();
        // The old scene's collider slots come free now rather than at the next physics step, so the
        // new scene's colliders (a swarm of them at a restart) take them instead of growing the world.
        _context.Physics.SyncTransforms();

        var scene = new Scene(definition.Name);
        ActiveScene = scene;
        _building = scene;
        using (_context.Lifecycle.BeginBuild())
        {
            try
            {
                definition.Build(_context, scene);
            }
            catch (Exception e)
            {
                _context.Log.Exception($"Building scene '{definition.Name}' failed", e);
            }
            finally
            {
                _building = null;
            }
        }
        _context.Trace.Scene(scene.Name);
        SceneLoaded?.Invoke(scene);
    }
}
