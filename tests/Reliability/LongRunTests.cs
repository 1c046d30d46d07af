using System.Reflection;
using Swarmline.Engine;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Scenes;
using Swarmline.Game.Content;
using Xunit.Abstractions;

namespace Swarmline.Reliability.Tests;

/// <summary>
/// Plays level after level headless with the autoplay bot and samples what could leak after every
/// level load: managed heap, live objects, running routines, tweens, delayed calls, hook listeners.
/// </summary>
public sealed class LongRunTests : IDisposable
{
    private const float FrameTime = 0.1f;

    private readonly ITestOutputHelper _output;
    private readonly string _root = Directory.CreateTempSubdirectory("swarmline-long-").FullName;

    public LongRunTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    [Fact]
    public void Nothing_grows_from_load_100_to_the_last_and_no_error_is_logged()
    {
        int loads = LongRuns.Pick(200, 1000);
        using var engine = new EngineContext(7);
        var log = new MemoryLogSink();
        engine.Log.AddSink(log);
        engine.OpenStore(Path.Combine(_root, "data"));
        GameSession session = GameSession.Create(engine, GameSession.DefaultLevelsDirectory, new LevelSettings(), autoplay: true);
        engine.Scenes.Register(new SceneDefinition("Boot", 0, session.BuildBoot));

        int levelLoads = 0;
        engine.Scenes.SceneLoaded += scene => levelLoads += scene.Name.StartsWith("Level_", StringComparison.Ordinal) ? 1 : 0;
        engine.Scenes.LoadScene(0);

        var samples = new List<Sample>(loads);
        int seen = 0;
        long frames = 0;
        long lastLoadFrame = 0;
        while (samples.Count < loads)
        {
            engine.Step(FrameTime);
            frames++;
            // A level ends in well under 3,000 frames of 0.1 s; a stuck game fails instead of hanging.
            Assert.True(frames - lastLoadFrame < 3000, $"No level load for 3,000 frames after load {levelLoads}: the game is stuck in {engine.Scenes.ActiveScene.Name}.");
            if (levelLoads != seen)
            {
                seen = levelLoads;
                lastLoadFrame = frames;
                // Sampled one frame after the load, once the level's objects have started.
                engine.Step(FrameTime);
                frames++;
                samples.Add(Sample.Take(engine, seen));
            }
        }

        Sample at100 = samples[99];
        Sample last = samples[^1];
        _output.WriteLine($"frames {frames}, wins {session.Wins}, losses {session.Losses}, errors {engine.Log.ErrorCount}, warnings {engine.Log.WarningCount}");
        _output.WriteLine("load 100: " + at100);
        _output.WriteLine($"load {last.Load}: " + last);

        Assert.True(engine.Log.ErrorCount == 0, "Errors were logged: " + string.Join(" | ", log.Lines.Where(l => l.Level == LogLevel.Error).Take(5).Select(l => l.Text)));
        Assert.True(session.Wins > 0 && session.Losses >= 0, "The bot never won a level.");
        // A level's objects depend on the level and on the swarm bought in the shop, so each sample is
        // compared with earlier loads of the same level and swarm upgrade: the most they had up to load
        // 100, or in their first ten loads when they first came later.
        foreach (IGrouping<(string, int), Sample> group in samples.GroupBy(s => (s.Scene, s.BeeUpgrade)))
        {
            List<Sample> list = group.ToList();
            int baselineCount = Math.Max(list.Count(s => s.Load <= 100), Math.Min(10, list.Count));
            Sample peak = Sample.Max(list.Take(baselineCount));
            foreach (Sample s in list.Skip(baselineCount))
            {
                string where = $"Load {s.Load} ({s.Scene}, swarm upgrade {s.BeeUpgrade})";
                Assert.True(s.Objects <= peak.Objects, $"{where}: {s.Objects} live objects, at most {peak.Objects} before.");
                Assert.True(s.Routines <= peak.Routines, $"{where}: {s.Routines} running routines, at most {peak.Routines} before.");
                Assert.True(s.Tweens <= peak.Tweens, $"{where}: {s.Tweens} tweens, at most {peak.Tweens} before.");
                Assert.True(s.DelayedCalls <= peak.DelayedCalls, $"{where}: {s.DelayedCalls} delayed calls, at most {peak.DelayedCalls} before.");
                Assert.True(s.HookListeners <= peak.HookListeners, $"{where}: {s.HookListeners} hook listeners, at most {peak.HookListeners} before.");
                Assert.True(s.SceneListeners <= peak.SceneListeners, $"{where}: {s.SceneListeners} scene-load listeners, at most {peak.SceneListeners} before.");
                // The heap is noisy; a leak of even a few kilobytes per load shows over hundreds of loads.
                Assert.True(s.Heap <= peak.Heap + 4 * 1024 * 1024, $"{where}: heap {s.Heap / 1024} KiB, at most {peak.Heap / 1024} KiB before.");
            }
        }
    }

    private sealed record Sample(int Load, string Scene, int BeeUpgrade, long Heap, int Objects, int Routines, int Tweens, int DelayedCalls, int HookListeners, int SceneListeners)
    {
        private static readonly FieldInfo SceneLoadedField =
            typeof(SceneManager).GetField(nameof(SceneManager.SceneLoaded), BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("SceneManager.SceneLoaded has no backing field.");

        public static Sample Take(EngineContext engine, int load)
        {
            int objects = Count(engine.Scenes.ActiveScene) + Count(engine.Scenes.Persistent);
            int hooks = 0;
            GameManager? hub = engine.FindObjectOfType<GameManager>();
            if (hub is not null)
            {
                hooks = Listeners(hub.SpawnNewBee) + Listeners(hub.RefreshBees) + Listeners(hub.LoseGame) + Listeners(hub.WinGame)
                    + Listeners(hub.FinalScreen) + Listeners(hub.StartGame) + Listeners(hub.Honecomb);
            }
            int sceneListeners = Listeners(SceneLoadedField.GetValue(engine.Scenes) as Delegate);
            long heap = GC.GetTotalMemory(forceFullCollection: true);
            return new Sample(load, engine.Scenes.ActiveScene.Name, engine.Store.GetInt(SaveController.AddBeesKey, 1), heap, objects, engine.Routines.RunningCount, engine.Tweens.ActiveCount, engine.DelayedCalls.PendingCount, hooks, sceneListeners);
        }

        public static Sample Max(IEnumerable<Sample> samples)
        {
            var list = samples.ToList();
            return new Sample(0, list[0].Scene, list[0].BeeUpgrade, list.Max(s => s.Heap), list.Max(s => s.Objects), list.Max(s => s.Routines), list.Max(s => s.Tweens),
                list.Max(s => s.DelayedCalls), list.Max(s => s.HookListeners), list.Max(s => s.SceneListeners));
        }

        public override string ToString() =>
            $"{Scene}, swarm upgrade {BeeUpgrade}: heap {Heap / 1024} KiB, objects {Objects}, routines {Routines}, tweens {Tweens}, delayed calls {DelayedCalls}, hook listeners {HookListeners}, scene-load listeners {SceneListeners}";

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
}
