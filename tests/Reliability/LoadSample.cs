using System.Reflection;
using Swarmline.Engine;
using Swarmline.Engine.Scenes;
using Swarmline.Engine.Tweening;

namespace Swarmline.Reliability.Tests;

/// <summary>
/// What could leak, sampled one frame after a level load, with the stored progress at that moment.
/// CarriedTweens are those of Tweens begun before the load, which play on into the level;
/// CarriedTweensEndIn is the time until the last of them ends (infinity for one that loops for ever).
/// </summary>
internal sealed record LoadSample(int Load, string Scene, int BeeUpgrade, long Heap, int Objects, int Routines, int Tweens, int CarriedTweens, double CarriedTweensEndIn, int DelayedCalls, int HookListeners, int SceneListeners, Dictionary<string, int> Progress)
{
    private static readonly FieldInfo TweensField =
        typeof(TweenRunner).GetField("_tweens", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("TweenRunner has no _tweens list.");

    private static readonly FieldInfo SceneLoadedField =
        typeof(SceneManager).GetField(nameof(SceneManager.SceneLoaded), BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("SceneManager.SceneLoaded has no backing field.");

    /// <summary>Samples <paramref name="engine"/>; the heap after a full collection, so one engine per process gives its own heap.</summary>
    // The sample comes one frame after the load, so a tween older than two frames began before it.
    public static LoadSample Take(EngineContext engine, int load, float frameTime)
    {
        int carried = 0;
        double endsIn = 0;
        foreach (Tween t in (List<Tween>)TweensField.GetValue(engine.Tweens)!)
        {
            if (t.IsActive && t.Parent is null && t.Elapsed > 2.5 * frameTime)
            {
                carried++;
                endsIn = Math.Max(endsIn, t.Loops < 0 ? double.PositiveInfinity : t.Delay + (t.Duration * t.Loops) - t.Elapsed);
            }
        }
        int objects = Count(engine.Scenes.ActiveScene) + Count(engine.Scenes.Persistent);
        // The display of collected honeycombs grows by design with every one the player fills, so it is
        // left out: what is compared is what a load could leak, and a fresh engine checks the rest.
        var displays = new List<HoneycombCollectSpawner>();
        engine.FindObjectsOfType(displays, includeInactive: true);
        foreach (HoneycombCollectSpawner display in displays)
        {
            objects -= Count(display.Transform) - 1;
        }
        int hooks = 0;
        GameManager? hub = engine.FindObjectOfType<GameManager>();
        if (hub is not null)
        {
            hooks = Listeners(hub.SpawnNewBee) + Listeners(hub.RefreshBees) + Listeners(hub.LoseGame) + Listeners(hub.WinGame)
                + Listeners(hub.FinalScreen) + Listeners(hub.StartGame) + Listeners(hub.Honecomb);
        }
        int sceneListeners = Listeners(SceneLoadedField.GetValue(engine.Scenes) as Delegate);
        var progress = new Dictionary<string, int>();
        foreach (KeyValuePair<string, int> key in SaveController.Keys)
        {
            progress[key.Key] = engine.Store.GetInt(key.Key, key.Value);
        }
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        return new LoadSample(load, engine.Scenes.ActiveScene.Name, engine.Store.GetInt(SaveController.AddBeesKey, 1), heap, objects, engine.Routines.RunningCount, engine.Tweens.ActiveCount, carried, endsIn, engine.DelayedCalls.PendingCount, hooks, sceneListeners, progress);
    }

    public static LoadSample Max(IEnumerable<LoadSample> samples)
    {
        var list = samples.ToList();
        return new LoadSample(0, list[0].Scene, list[0].BeeUpgrade, list.Max(s => s.Heap), list.Max(s => s.Objects), list.Max(s => s.Routines), list.Max(s => s.Tweens), list.Max(s => s.CarriedTweens), list.Max(s => s.CarriedTweensEndIn),
            list.Max(s => s.DelayedCalls), list.Max(s => s.HookListeners), list.Max(s => s.SceneListeners), new Dictionary<string, int>());
    }

    public override string ToString() =>
        $"{Scene}, swarm upgrade {BeeUpgrade}: heap {Heap / 1024} KiB, objects {Objects}, routines {Routines}, tweens {Tweens} ({CarriedTweens} begun before the load), delayed calls {DelayedCalls}, hook listeners {HookListeners}, scene-load listeners {SceneListeners}";

    private static int Listeners(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    private static int Count(Scene scene)
    {
        int n = 0;
        foreach (GameObject root in scene.RootObjects)
        {
            n += Count(root.Transform);
        }
        return n;
    }

    private static int Count(Transform t)
    {
        int n = 1;
        foreach (Transform child in t.Children)
        {
            n += Count(child);
        }
        return n;
    }
}
