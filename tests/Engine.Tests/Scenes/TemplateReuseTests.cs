/*
 * Tests how the engine keeps a destroyed template copy and hands the same object out again.
 * BuildThing makes a two-object copy with several component types, Reusable wraps it in a template
 * with a renewer, and Plain wraps it without one as the baseline. Live then disturbs a copy,
 * Remake destroys and reinstantiates it, and Dump turns the result into text that can be compared
 * between engines. Recorder logs lifecycle callbacks into a list that the test supplies. Timing
 * matters throughout: a step after Destroy lets the teardown finish before the template is
 * instantiated again.
 */
using System.Numerics;
using System.Text;
using Swarmline.Engine.Animation;
using Swarmline.Engine.Effects;
using Swarmline.Engine.Navigation;
using Swarmline.Engine.Physics;
using Swarmline.Engine.Scenes;

namespace Swarmline.Engine.Tests.Scenes;

public sealed class TemplateReuseTests : IDisposable
{
    private const float Dt = 0.02f;

    private static readonly AnimatorController Controller = new AnimatorController("Thing").AddFloat("Speed", 2f);

    /// <summary>
    /// xUnit constructs the class anew for each test, so ids, kept copies and the log start fresh.
    /// The seed matches the twin engine in the comparison test, where both engines must produce
    /// equal text.
    /// </summary>
    private readonly EngineContext _engine = new(seed: 3);

    /// <summary>
    /// Runs once per process, whereas an instance constructor would add the states again to the
    /// shared controller for each test. Idle is added before Run, and the tests expect a fresh
    /// animator to be in Idle.
    /// </summary>
    static TemplateReuseTests()
    {
        Controller.AddState("Idle");
        Controller.AddState("Run");
    }

    public void Dispose() => _engine.Dispose();

    private void Steps(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _engine.Step(Dt);
        }
    }

    // Destroys the copy, lets the frame end, and makes the template again.
    private GameObject Remake(Template template, GameObject copy)
    {
        copy.Destroy();
        _engine.Step(Dt);
        return _engine.Instantiate(template);
    }

    /// <summary>Records its lifecycle, and a field of its own that a life changes and the renewer puts back.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Must be set in the object initializer before the component is added, because the
        /// callbacks append to it without a null check.
        /// </summary>
        public List<string> Events = null!;
        public int Updates;

        protected override void Awake() => Events.Add($"awake {GameObject.Id}");

        protected override void OnEnable() => Events.Add($"enable {GameObject.Id}");

        protected override void Start() => Events.Add($"start {GameObject.Id}");

        protected override void Update()
        {
            Updates++;
            Events.Add($"update {GameObject.Id}");
        }

        protected override void OnDisable() => Events.Add($"disable {GameObject.Id}");

        protected override void OnDestroy() => Events.Add($"destroy {GameObject.Id}");
    }

    /// <summary>
    /// Runs a delegate from inside the engine's update, which lets a test destroy objects in the
    /// middle of a frame rather than between frames.
    /// </summary>
    private sealed class Act : Component
    {
        public Action? OnUpdate;

        protected override void Update() => OnUpdate?.Invoke();
    }

    /// <summary>
    /// Makes two game objects, so a copy takes two consecutive ids: root N, child N + 1. Live later
    /// overwrites much of what is set here, such as layer 3 to 5, child scale 0.5 to 3 and the
    /// agent from disabled to enabled, so a value that was not restored shows up.
    /// </summary>
    private static void BuildThing(GameObject root, List<string> events)
    {
        root.Tag = "Thing";
        root.Layer = 3;
        root.AddComponent<Rigidbody>().IsKinematic = true;
        SphereCollider collider = root.AddComponent<SphereCollider>();
        collider.IsTrigger = true;
        collider.Radius = 0.5f;
        root.AddComponent<NavigationAgent>().Enabled = false;
        root.AddComponent<Animator>().Controller = Controller;
        var child = new GameObject(root.Context, "Child");
        // The child is parented before its pose is set, so (0, 1, 0) and the 0.5 scale are
        // relative to the root.
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        child.Transform.LocalScale = new Vector3(0.5f);
        child.AddComponent<ParticleEffect>().Preset = "puff";
        root.AddComponent(new Recorder { Events = events });
    }

    /// <summary>
    /// Passing a renewer is what makes the template reusable. The default one resets the Recorder's
    /// own counter and returns true to let the copy be kept; a renew argument replaces it entirely,
    /// counter reset included.
    /// </summary>
    private static Template Reusable(List<string> events, Func<GameObject, bool>? renew = null) =>
        new("Thing", root => BuildThing(root, events), renew ?? (root =>
        {
            // Called as the copy is kept, its components torn down: found in the list, not by GetComponent.
            root.Components.OfType<Recorder>().Single().Updates = 0;
            return true;
        }));

    /// <summary>
    /// Same build without a renewer, so a copy made from it shows what a reused one has to look
    /// like.
    /// </summary>
    private static Template Plain(List<string> events) => new("Thing", root => BuildThing(root, events));

    /// <summary>Everything of a copy a game could see: ids, switches, poses, components and their run state.</summary>
    private static string Dump(GameObject go)
    {
        // Walks the children depth first, so dumping a holder also dumps the copy below it. Ids
        // are part of the text, and two dumps are therefore equal only if both engines handed out
        // ids in the same order.
        var s = new StringBuilder();
        Transform t = go.Transform;
        s.Append($"{go.Id} {go.Name} {go.Tag} {go.Layer} {go.ActiveSelf} {go.ActiveInHierarchy} {go.IsDestroyed} {go.Scene.Name} {t.Parent?.GameObject.Name} {t.Position} {t.Rotation} {t.LocalScale}\n");
        foreach (Component c in go.Components)
        {
            s.Append($"  {c.GetType().Name} {c.Enabled} {c.IsActiveAndEnabled}");
            // A component type without a case adds just its name and two switches. State that
            // BuildThing gives to another type is compared only once it has a case here.
            switch (c)
            {
                case SphereCollider col:
                    // The body is written as present or absent, since a reference could not be
                    // compared between two engines.
                    s.Append($" id {col.Id} r {col.Radius} trigger {col.IsTrigger} body {col.AttachedRigidbody is not null}");
                    break;
                case NavigationAgent a:
                    s.Append($" stopped {a.IsStopped} path {a.HasPath} v {a.Velocity}");
                    break;
                case Animator a:
                    s.Append($" state {a.CurrentStateName} t {a.NormalizedTime} speed {a.Speed} f {a.GetFloat("Speed")}");
                    break;
                case ParticleEffect p:
                    s.Append($" plays {p.PlayCount} playing {p.IsPlaying} emitted {p.EmittedCount}");
                    break;
                case Recorder r:
                    s.Append($" updates {r.Updates}");
                    break;
            }
            s.Append('\n');
        }
        foreach (Transform child in t.Children)
        {
            s.Append(Dump(child.GameObject));
        }
        return s.ToString();
    }

    // A life that changes every part of the copy.
    private static void Live(GameObject thing)
    {
        thing.Tag = "Gone";
        thing.Layer = 5;
        thing.Name = "Renamed";
        thing.Transform.Position = new Vector3(4f, 0f, 2f);
        thing.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
        // Relies on the copy still having its built child in first place, so call this before any
        // reshaping.
        GameObject child = thing.Transform.Children[0].GameObject;
        child.Transform.LocalScale = new Vector3(3f);
        // Started before the child is deactivated, so the effect has been played once by the time
        // the copy dies. A reused copy must nevertheless report zero plays.
        child.GetComponent<ParticleEffect>()!.Play();
        child.SetActive(false);
        NavigationAgent agent = thing.GetComponent<NavigationAgent>()!;
        // Enabled first, because the build leaves the agent off and the destination is meant for a
        // running agent.
        agent.Enabled = true;
        agent.SetDestination(new Vector3(10f, 0f, 10f));
        agent.IsStopped = true;
        Animator animator = thing.GetComponent<Animator>()!;
        animator.Play("Run");
        animator.SetFloat("Speed", 9f);
        animator.Speed = 3f;
        // Switching the recorder off stops its update events for the rest of this life, and the
        // next life must begin with it enabled again.
        thing.GetComponent<Recorder>()!.Enabled = false;
    }

    // The same calls on any engine: make, live, die, make again under a holder.
    private static (GameObject First, GameObject Second, string Dump) Play(EngineContext engine, Template template)
    {
        // The holder exists before the first copy, yet only the second one is parented to it. The
        // reused copy thus has to gain a parent that its earlier life did not have.
        var holder = new GameObject(engine, "Holder");
        GameObject first = engine.Instantiate(template);
        engine.Step(Dt);
        engine.Step(Dt);
        Live(first);
        engine.Step(Dt);
        first.Destroy();
        engine.Step(Dt);
        // Takes a game object id and a collider id between the two lives. A reused copy that held
        // on to its old ids would then differ from the newly built one in the dump.
        var other = new GameObject(engine, "Other");
        other.AddComponent<SphereCollider>();
        GameObject second = engine.Instantiate(template, holder.Transform);
        engine.Step(Dt);
        engine.Step(Dt);
        return (first, second, Dump(second) + Dump(holder) + Dump(other));
    }

    [Fact]
    public void A_reused_copy_should_be_indistinguishable_from_a_new_one_in_every_part_and_callback()
    {
        var reusedEvents = new List<string>();
        (GameObject first, GameObject second, string reused) = Play(_engine, Reusable(reusedEvents));
        // Same seed and same calls as the main engine, so the template's renewer is the one
        // difference between the two runs.
        using var twin = new EngineContext(seed: 3);
        var newEvents = new List<string>();
        (GameObject twinFirst, GameObject twinSecond, string built) = Play(twin, Plain(newEvents));

        // These two checks keep the comparison meaningful: the first run really reused its object
        // and the twin really built a second one. Without them, equal dumps could come from two
        // new copies.
        Assert.Same(first, second);
        Assert.NotSame(twinFirst, twinSecond);
        Assert.Equal(built, reused);
        Assert.Equal(newEvents, reusedEvents);
        // The copy woke anew under its new id: awake, enable and start again, then its updates.
        string id = second.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(["awake " + id, "enable " + id, "start " + id, "update " + id, "update " + id], reusedEvents.TakeLast(5));
    }

    [Fact]
    public void Each_part_of_a_reused_copy_should_be_as_its_build_left_it()
    {
        var events = new List<string>();
        Template template = Reusable(events);
        GameObject thing = _engine.Instantiate(template);
        _engine.Step(Dt);
        // Ids are noted before the copy dies, because the reused object is the same instance and
        // will carry new ones afterwards.
        int oldColliderId = thing.GetComponent<SphereCollider>()!.Id;
        long oldId = thing.Id;
        Live(thing);
        _engine.Step(Dt);

        GameObject again = Remake(template, thing);
        _engine.Step(Dt);

        Assert.Same(thing, again);
        // The old life used oldId for the root and oldId + 1 for the child. With ids 1 and 2, the
        // new root must be at least 3, which rules out both old ids.
        Assert.True(again.Id > oldId + 1);
        GameObject child = again.Transform.Children[0].GameObject;
        Assert.Equal(again.Id + 1, child.Id);
        Assert.Equal(("Thing", "Thing", 3), (again.Name, again.Tag, again.Layer));
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (again.Transform.Position, again.Transform.Rotation));
        Assert.True(child.ActiveSelf);
        Assert.Equal(new Vector3(0.5f), child.Transform.LocalScale);
        Assert.Equal(new Vector3(0f, 1f, 0f), child.Transform.LocalPosition);
        SphereCollider collider = again.GetComponent<SphereCollider>()!;
        Assert.True(collider.Id > oldColliderId);
        // The search covers radius 2 around the origin for the tag Thing. Live had moved the copy
        // to (4, 0, 2), about 4.47 away, and retagged it Gone, so a hit needs both pose and tag
        // restored in the physics world too.
        Assert.Same(collider, _engine.Physics.FindNearest(Vector3.Zero, 2f, "Thing"));
        NavigationAgent agent = again.GetComponent<NavigationAgent>()!;
        Assert.Equal((false, false, false, Vector3.Zero), (agent.Enabled, agent.IsStopped, agent.HasPath, agent.Velocity));
        Animator animator = again.GetComponent<Animator>()!;
        // The 2 is the controller's default for the parameter, which Live had set to 9, and the 1
        // is the playback speed, which it had set to 3.
        Assert.Equal(("Idle", 2f, 1f), (animator.CurrentStateName, animator.GetFloat("Speed"), animator.Speed));
        ParticleEffect effect = child.GetComponent<ParticleEffect>()!;
        Assert.Equal((0, false), (effect.PlayCount, effect.IsPlaying));
        Recorder recorder = again.GetComponent<Recorder>()!;
        Assert.True(recorder.Enabled);
        // Exactly one step has run since the copy was made again, so any higher count would be
        // left over from the earlier life.
        Assert.Equal(1, recorder.Updates);
    }

    /// <summary>
    /// These strings must match the switch labels in the test below. The last one has no label of
    /// its own and is handled by the default arm, as a misspelled one would be.
    /// </summary>
    public static TheoryData<string> Reshapings => new() { "component added", "component destroyed", "child destroyed", "child moved away" };

    [Theory]
    [MemberData(nameof(Reshapings))]
    public void A_copy_no_longer_shaped_as_built_should_not_be_reused(string change)
    {
        var events = new List<string>();
        Template template = Reusable(events);
        GameObject thing = _engine.Instantiate(template);
        _engine.Step(Dt);
        GameObject child = thing.Transform.Children[0].GameObject;
        switch (change)
        {
            case "component added":
                thing.AddComponent<BoxCollider>();
                break;
            case "component destroyed":
                _engine.Destroy(thing.GetComponent<Animator>());
                break;
            case "child destroyed":
                child.Destroy();
                break;
            default:
                child.Transform.SetParent(null);
                break;
        }
        // Lets the change take effect in a frame of its own, so the copy is already out of shape
        // when its own destruction begins.
        _engine.Step(Dt);
        thing.Destroy();
        _engine.Step(Dt);

        GameObject next = _engine.Instantiate(template);

        Assert.NotSame(thing, next);
        Assert.False(next.IsDestroyed);
        Assert.True(thing.IsDestroyed);
    }

    [Fact]
    public void A_copy_whose_renewer_refuses_or_throws_should_not_be_kept_and_a_throw_logged()
    {
        var events = new List<string>();
        int calls = 0;
        // The first call refuses quietly and the second throws, so one test covers both ways of
        // not keeping a copy.
        Template template = Reusable(events, _ => ++calls == 1 ? false : throw new InvalidOperationException("cannot renew"));
        GameObject a = _engine.Instantiate(template);
        GameObject b = _engine.Instantiate(template);
        int errors = _engine.Log.ErrorCount;
        a.Destroy();
        b.Destroy();

        GameObject c = _engine.Instantiate(template);

        Assert.Equal(2, calls);
        // Of the two rejected copies only the throw counts as an error; a renewer that returns
        // false is a normal answer.
        Assert.Equal(errors + 1, _engine.Log.ErrorCount);
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
        Assert.Equal(0, _engine.KeptCopies(template));
    }

    [Fact]
    public void Prewarmed_copies_should_take_no_ids_join_no_scene_and_wake_only_when_instantiated()
    {
        var events = new List<string>();
        Template template = Reusable(events);
        long before = new GameObject(_engine, "Before").Id;
        int roots = _engine.Scenes.ActiveScene.RootObjects.Count;

        _engine.Prewarm(template, 3);
        // The count is a target, not an addition: with 3 copies already kept, asking for 2 adds
        // none, and the total stays at 3 rather than 5.
        _engine.Prewarm(template, 2);

        Assert.Equal(3, _engine.KeptCopies(template));
        // The next object made takes the very next id, which shows that the three prewarmed copies
        // and their children used none.
        Assert.Equal(before + 1, new GameObject(_engine, "After").Id);
        Assert.Equal(roots + 1, _engine.Scenes.ActiveScene.RootObjects.Count);
        Assert.Empty(events);
        // A full frame passes while the copies are kept, so a copy that had joined the update
        // lists would have logged something by now.
        _engine.Step(Dt);
        Assert.Empty(events);
        GameObject thing = _engine.Instantiate(template);
        // Before + 1 went to the After object, so the prewarmed copy gets its id when it is
        // instantiated, not when it was built.
        Assert.Equal(before + 2, thing.Id);
        Assert.Contains(thing, _engine.Scenes.ActiveScene.RootObjects);
        Assert.Equal($"awake {thing.Id}", events[0]);
    }

    [Fact]
    public void A_delayed_destroy_should_not_reach_a_later_reuse_of_its_object()
    {
        Template template = Reusable([]);
        GameObject thing = _engine.Instantiate(template);
        // This one second countdown is still pending when Remake destroys the object at once and
        // brings it back as a new life.
        thing.Destroy(1f);
        _engine.Step(Dt);
        GameObject again = Remake(template, thing);

        // 60 frames of 0.02 s make 1.2 s, which passes the moment when the old countdown would
        // have ended.
        Steps(60);

        Assert.Same(thing, again);
        Assert.False(again.IsDestroyed);
    }

    [Fact]
    public void A_copy_reused_while_its_old_update_entry_waits_for_compaction_should_update_once_a_frame()
    {
        var events = new List<string>();
        Template template = Reusable(events);
        // Enough living updaters that one death does not compact the lists.
        var crowd = new List<Recorder>();
        for (int i = 0; i < 12; i++)
        {
            crowd.Add((Recorder)new GameObject(_engine, "Crowd").AddComponent(new Recorder { Events = events }));
        }
        GameObject thing = _engine.Instantiate(template);
        _engine.Step(Dt);
        GameObject again = Remake(template, thing);

        Steps(3);

        Assert.Same(thing, again);
        // A leftover entry from the old life running beside the new one would give 6 updates in
        // these 3 frames instead of 3.
        Assert.Equal(3, again.GetComponent<Recorder>()!.Updates);
        // The crowd lived through all 5 steps: one before the remake, one inside it and three
        // after.
        Assert.Equal(5, crowd[0].Updates);
        Assert.Equal(12 + 1, _engine.UpdatingComponentCount);
    }

    /// <summary>
    /// The rows cover a copy dying only through its parent, dying both ways in the same frame, and
    /// dying while the parent lives on. Both flags false is left out, because the first copy would
    /// then survive and two kept copies could not be expected.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void A_copy_destroyed_alone_or_with_its_parent_should_be_kept_once_holding_no_parent(bool alsoItself, bool parentDies)
    {
        Template template = Reusable([]);
        var holder = new GameObject(_engine, "Holder");
        GameObject thing = _engine.Instantiate(template, holder.Transform);
        GameObject alone = _engine.Instantiate(template, holder.Transform);
        _engine.Step(Dt);
        alone.GetComponent<Recorder>()!.Updates = 0;
        holder.AddComponent<Act>().OnUpdate = () =>
        {
            // In a frame, so that both destroys are torn down in one pass.
            if (alsoItself)
            {
                thing.Destroy();
            }
            alone.Destroy();
            if (parentDies)
            {
                holder.Destroy();
            }
        };

        _engine.Step(Dt);

        // Two copies, each kept once, even though a copy may have been destroyed directly and
        // again through its holder.
        Assert.Equal(2, _engine.KeptCopies(template));
        Assert.Null(thing.Transform.Parent);
        Assert.Null(alone.Transform.Parent);
        if (!parentDies)
        {
            Assert.Empty(holder.Transform.Children);
        }
        GameObject first = _engine.Instantiate(template);
        GameObject second = _engine.Instantiate(template);
        Assert.NotSame(first, second);
        // Only two copies were kept, so the third call has to build. A copy stored twice would
        // come back here or as the second one.
        Assert.NotSame(second, _engine.Instantiate(template));
    }

    [Fact]
    public void A_reusable_copy_made_inside_another_ones_build_should_be_kept_only_as_part_of_it()
    {
        Template inner = Reusable([]);
        Template outer = new("Outer", root => _engine.Instantiate(inner, root.Transform), _ => true);
        // Leaves one spare inner copy in store before the outer build asks for one, so the later
        // count can tell the spare from the nested copy.
        _engine.Prewarm(inner, 1);
        GameObject first = _engine.Instantiate(outer);
        GameObject firstInner = first.Transform.Children[0].GameObject;

        GameObject second = Remake(outer, first);

        // Still just the prewarmed copy. Had the nested one also been kept on its own when the
        // outer copy died, the count would be 2 and the same object could be handed out twice.
        Assert.Equal(1, _engine.KeptCopies(inner));
        Assert.Same(first, second);
        Assert.Same(firstInner, second.Transform.Children[0].GameObject);
        // Ids are given out anew down the whole copy, nested template included, with the child
        // following its root.
        Assert.Equal(second.Id + 1, firstInner.Id);
        // The nested copy is in use inside the second outer one, so a separate request must get a
        // different object.
        Assert.NotSame(firstInner, _engine.Instantiate(inner));
    }

    [Fact]
    public void A_plain_template_should_build_a_new_copy_every_time()
    {
        Template template = Plain([]);
        GameObject a = _engine.Instantiate(template);
        a.Destroy();

        GameObject b = _engine.Instantiate(template);

        Assert.NotSame(a, b);
        Assert.False(template.Reusable);
    }
}
