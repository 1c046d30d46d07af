/*
 * Gives fight tests a small world to drive: the constructor builds a TestWorld with a leader and
 * the test's own content, then opens the engine's trace into memory. A test steps frames through
 * RunUntil and reads what was traced through Events, both on the engine of that one TestWorld.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Swarmline.Engine;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

/// <summary>A level scene with the leader (real bee template) at the origin and whatever fight content the test adds.</summary>
internal sealed class FightWorld : IDisposable
{
    private readonly MemoryStream _trace = new();

    /// <summary>
    /// The callback gets the context as its argument because World, and with it Engine and Hub, is
    /// assigned only after the TestWorld constructor returns.
    /// </summary>
    public FightWorld(int bees, Action<EngineContext>? build = null)
    {
        World = new TestWorld(c =>
        {
            LevelSceneBuilder.SetUpLayers(c);
            c.Store.SetInt("AddBees", bees);
            Leader = TestWorld.AddLeader(c, Vector3.Zero);
            Leader._addBeePrefab = GameTemplates.Bee;
            Leader.GameObject.Layer = GameTemplates.LeaderLayer;
            // Runs last, so the test's content finds the layers, the stored bee count and the
            // leader in place.
            build?.Invoke(c);
        });
        World.Engine.Trace.Open(_trace);
    }

    public TestWorld World { get; }

    public EngineContext Engine => World.Engine;

    public GameManager Hub => World.Hub;

    public PlayerController Leader { get; private set; } = null!;

    public static LevelItem Enemy(float z, int value) => new() { Kind = LevelItemKind.EnemyArea, Z = z, Value = value };

    public static LevelItem Boss(float z) => new() { Kind = LevelItemKind.BossArea, Z = z };

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="done"/> holds or <paramref name="seconds"/> pass.</summary>
    public bool RunUntil(Func<bool> done, float seconds, float dt = 1f / 60f)
    {
        // Rounded up: 1 s at 0.3 s a frame gives 4 steps. The condition is tested before each step
        // and once after the last; zero seconds only tests it.
        int frames = (int)MathF.Ceiling(seconds / dt);
        for (int i = 0; i < frames; i++)
        {
            if (done())
            {
                return true;
            }
            Engine.Step(dt);
        }
        return done();
    }

    /// <summary>The trace events written so far, of one type.</summary>
    public List<JsonElement> Events(string type)
    {
        var result = new List<JsonElement>();
        foreach (string line in Encoding.UTF8.GetString(_trace.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // The returned elements read from their document, so disposing it here would make them
            // unusable.
            JsonElement e = JsonDocument.Parse(line).RootElement;
            if (e.GetProperty("type").GetString() == type)
            {
                result.Add(e);
            }
        }
        return result;
    }

    public void Dispose() => World.Dispose();
}
