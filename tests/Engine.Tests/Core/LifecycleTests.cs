/*
 * Checks the order in which components wake, start, update and are destroyed, across scene loads,
 * deferred destruction, failures and activation. Probes write their callbacks to the shared event
 * list, and tests compare that list after calling Step. A probe's OnUpdate delegate lets a test
 * act inside a frame, where destruction and scene changes are held until the frame ends.
 */
using Swarmline.Engine.Logging;
using Swarmline.Engine.Scenes;

namespace Swarmline.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 1);
    private readonly List<string> _events = new();

    public void Dispose() => _engine.Dispose();

    private sealed class Probe : Component
    {
        /// <summary>
        /// Must be set before the component is added, since Awake writes to it; AddProbe does this
        /// in the initialiser.
        /// </summary>
        public List<string> Events = null!;
        public string Label = "";
        public Action<Probe>? OnUpdate;

        protected override void Awake() => Events.Add($"awake {Label}");

        protected override void Start() => Events.Add($"start {Label}");

        protected override void Update()
        {
            // Written before the delegate runs, so the update is on record even if the delegate
            // destroys objects or loads a scene.
            Events.Add($"update {Label}");
            OnUpdate?.Invoke(this);
        }

        protected override void OnDestroy() => Events.Add($"destroy {Label}");
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Component
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    /// <summary>
    /// Overrides no Update, so the engine must leave it out of the updating components.
    /// </summary>
    private sealed class Quiet : Component
    {
    }

    private Probe AddProbe(GameObject go, string label)
    {
        var p = new Probe { Events = _events, Label = label };
        go.AddComponent(p);
        return p;
    }

    [Fact]
    public void Every_component_of_a_loaded_scene_should_wake_before_any_starts()
    {
        _engine.Scenes.Register(new SceneDefinition("Level_1", 1, (ctx, _) =>
        {
            AddProbe(new GameObject(ctx, "a"), "a");
            var b = new GameObject(ctx, "b");
            AddProbe(b, "b");
            var child = new GameObject(ctx, "c");
            // The child sits under b, yet wakes and starts in the same passes as the root objects.
            child.Transform.SetParent(b.Transform);
            AddProbe(child, "c");
        }));

        Assert.True(_engine.Scenes.LoadScene("Level_1"));
        _engine.Step(0.1f);

        Assert.Equal(new[] { "awake a", "awake b", "awake c", "start a", "start b", "start c", "update a", "update b", "update c" }, _events);
    }

    [Fact]
    public void A_scene_load_during_a_frame_should_replace_the_scene_at_the_end_of_the_frame_and_keep_persistent_objects()
    {
        _engine.Scenes.Register(new SceneDefinition("Boot", 0, (ctx, _) =>
        {
            var keeper = new GameObject(ctx, "keeper");
            keeper.DontDestroyOnLoad();
            // The load is requested from inside Update, so the boot scene must last until the
            // frame ends; the single Step below covers both.
            AddProbe(new GameObject(ctx, "boot"), "boot").OnUpdate = p => p.Engine.Scenes.LoadScene("Level_2");
        }));
        _engine.Scenes.Register(new SceneDefinition("Level_2", 2, (ctx, _) => AddProbe(new GameObject(ctx, "lvl"), "lvl")));

        _engine.Scenes.LoadScene(0);
        _engine.Step(0.1f);
        Assert.Equal("Level_2", _engine.Scenes.ActiveScene.Name);
        Assert.Contains("destroy boot", _events);
        Assert.NotNull(_engine.Find("keeper"));
        Assert.Null(_engine.Find("boot"));
        // An unknown scene name is reported by the return value, not by an exception.
        Assert.False(_engine.Scenes.LoadScene("Level_99"));
    }

    [Fact]
    public void A_destroyed_object_should_fail_the_live_test_at_once_and_be_gone_at_the_end_of_the_frame()
    {
        var parent = new GameObject(_engine, "parent");
        var child = new GameObject(_engine, "child");
        child.Transform.SetParent(parent.Transform);
        Probe probe = AddProbe(child, "child");
        // Starts as true so that the test fails if the killer's delegate never runs.
        bool aliveInsideFrame = true;
        bool foundInsideFrame = false;
        var killer = new GameObject(_engine, "killer");
        AddProbe(killer, "killer").OnUpdate = _ =>
        {
            // The killer updates in both steps, but must destroy the parent only once.
            if (_engine.Time.FrameCount == 1)
            {
                _engine.Destroy(parent);
                // Only the parent was destroyed; its child and the child's component must fail the
                // live test with it, at once.
                aliveInsideFrame = child.IsAlive() || probe.IsAlive();
                // OnDestroy is still to come at this point: the event appears only after the
                // frame.
                foundInsideFrame = _events.Contains("destroy child");
            }
        };

        _engine.Step(0.1f);
        _engine.Step(0.1f);

        Assert.False(aliveInsideFrame);
        Assert.False(foundInsideFrame);
        Assert.Contains("destroy child", _events);
        Assert.Null(_engine.Find("parent"));
        Assert.DoesNotContain(parent, _engine.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void A_failing_component_should_be_logged_by_name_and_not_stop_the_loop()
    {
        var sink = new MemoryLogSink();
        _engine.Log.AddSink(sink);
        new GameObject(_engine, "broken").AddComponent<Thrower>();
        Counter counter = new GameObject(_engine, "fine").AddComponent<Counter>();

        for (int i = 0; i < 3; i++)
        {
            _engine.Step(0.1f);
        }

        Assert.Equal(3, counter.Updates);
        // Three lines for three frames: the failing component goes on being called after it
        // throws. Each line names its object and carries the exception's message.
        Assert.Equal(3, sink.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("'broken'") && l.Text.Contains("boom")));
    }

    [Fact]
    public void A_crowd_dying_one_a_frame_keeps_its_survivors_updated_in_order_and_counted()
    {
        var probes = new List<Probe>();
        for (int i = 0; i < 40; i++)
        {
            probes.Add(AddProbe(new GameObject(_engine, "p" + i), "p" + i));
        }
        // Lets all forty start and update once before the first death.
        _engine.Step(0.1f);
        // 37 and 40 have no common factor, so the indexes 0, 37, 34, 31 and so on do not repeat:
        // thirty different probes die and ten remain.
        for (int frame = 0; frame < 30; frame++)
        {
            // Spread over the list, so the dead sit between the living.
            probes[frame * 37 % 40].GameObject.Destroy();
            _events.Clear();
            _engine.Step(0.1f);

            // Built in creation order, so comparing the lists checks the order of updates as well
            // as who was updated.
            var alive = probes.Where(p => !p.IsDestroyed).Select(p => $"update {p.Label}").ToList();
            Assert.Equal(alive, _events.Where(e => e.StartsWith("update", StringComparison.Ordinal)).ToList());
            Assert.Equal(alive.Count, _engine.UpdatingComponentCount);
        }
    }

    [Fact]
    public void Only_components_that_override_update_should_be_called_each_frame()
    {
        new GameObject(_engine, "q").AddComponent<Quiet>();
        new GameObject(_engine, "c").AddComponent<Counter>();
        _engine.Step(0.1f);
        // Two components exist, but only the counter overrides Update.
        Assert.Equal(1, _engine.UpdatingComponentCount);
    }

    [Fact]
    public void An_inactive_object_should_wake_and_start_only_when_activated()
    {
        GameObject go;
        // The object is made inactive before its probe is added and before the build scope closes,
        // so there is no moment at which the probe could wake.
        using (_engine.BeginBuild())
        {
            go = new GameObject(_engine, "late");
            go.SetActive(false);
            AddProbe(go, "late");
        }
        _engine.Step(0.1f);
        Assert.Empty(_events);

        // Activation lets the held-back Awake and Start run, each once and ahead of the first
        // Update.
        go.SetActive(true);
        _engine.Step(0.1f);
        Assert.Equal(new[] { "awake late", "start late", "update late" }, _events);
    }
}
