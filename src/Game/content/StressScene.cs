using Swarmline.Engine;
using Swarmline.Engine.Scenes;

namespace Swarmline.Game.Content;

/// <summary>
/// A level for measuring the game with swarms far beyond what play reaches: a swarm of any size runs
/// a short track with a gate, a sweeping saw, an enemy area of 455 and a boss, so every per-bee path
/// runs (following, fight searches, navigation, hazard triggers, deaths, drawing). It starts by
/// itself and starts again a few seconds after it is won or lost.
/// </summary>
public static class StressScene
{
    public const string SceneName = "Stress";

    public const int MaxBees = 100_000;

    /// <summary>The largest enemy area the ring table places.</summary>
    public const int EnemyCount = 455;

    public const float GateZ = 20f;
    public const float SawZ = 45f;
    public const float EnemyAreaZ = 70f;
    public const float BossAreaZ = 100f;
    public const float FinishZ = 140f;

    /// <summary>The track, built like any level file.</summary>
    public static LevelData Level { get; } = new LevelData(SceneName, "(built in)", 170f,
    [
        new LevelItem { Kind = LevelItemKind.Gate, Z = GateZ, X = 0f, Sign = Sign.addit, Value = 10 },
        new LevelItem { Kind = LevelItemKind.Saw, Z = SawZ, X = -3f, Travel = BoardLenght.Long },
        new LevelItem { Kind = LevelItemKind.EnemyArea, Z = EnemyAreaZ, Value = EnemyCount },
        new LevelItem { Kind = LevelItemKind.BossArea, Z = BossAreaZ },
        new LevelItem { Kind = LevelItemKind.Honeycomb, Z = FinishZ - 13f, Length = 12f },
        new LevelItem { Kind = LevelItemKind.Finish, Z = FinishZ },
    ]);

    /// <summary>The scene with a swarm of <paramref name="bees"/>; 0 runs the same track with no bees at all.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Fewer than 0 or more than <see cref="MaxBees"/> bees.</exception>
    public static SceneDefinition Definition(int bees, LevelSettings settings)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bees);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bees, MaxBees);
        ArgumentNullException.ThrowIfNull(settings);
        return new SceneDefinition(SceneName, -1, (c, _) =>
        {
            // The leader spawns the swarm from the stored add-bee level at its start.
            c.Store.SetInt(SaveController.AddBeesKey, bees);
            LevelSceneBuilder.Build(c, Level, settings);
            PlayerController? leader = c.FindObjectOfType<PlayerController>();
            if (leader is not null)
            {
                leader.KeepsRunningEmpty = bees == 0;
            }
            new GameObject(c, "StressDirector").AddComponent<StressDirector>().Ui = c.FindObjectOfType<UIController>();
        });
    }
}
