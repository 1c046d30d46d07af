using Swarmline.Engine;
using Swarmline.Game.Content;

namespace Swarmline.Bench;

/// <summary>
/// The stress level with a swarm of N bees, stepped headless at 1/60 s until the swarm has entered
/// the enemy area of 455 and the fight has run a little (or left at its first frame);
/// <see cref="Step"/> is one frame.
/// </summary>
public sealed class StressFight : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <summary>Frames stepped into the fight before it counts as under way (its first deaths, every bee chasing).</summary>
    public const int FightWarmup = 30;

    public StressFight(int bees, bool toFight = true, int seed = 1)
    {
        Bees = bees;
        // The new context is the current one; the hub the bees ask for goes through it.
        Engine = new EngineContext(seed);
        Engine.Scenes.Register(StressScene.Definition(bees, new LevelSettings()));
        Engine.Scenes.LoadScene(StressScene.SceneName);
        if (!toFight)
        {
            return;
        }
        while (!InFight)
        {
            if (Engine.Time.FrameCount > 2_000)
            {
                throw new InvalidOperationException($"The stress fight with {bees} bees did not start within 2,000 frames.");
            }
            Engine.Step(Dt);
        }
        FightStartFrame = Engine.Time.FrameCount;
        for (int i = 0; i < FightWarmup; i++)
        {
            Engine.Step(Dt);
        }
    }

    public int Bees { get; }

    public EngineContext Engine { get; }

    public long FightStartFrame { get; }

    /// <summary>The hub says the swarm is fighting the enemy area.</summary>
    public bool InFight
    {
        get => GameManager.singleton is { FightState: true };
    }

    public void Step() => Engine.Step(Dt);

    public void Dispose() => Engine.Dispose();
}
