using Swarmline.Engine;
using Swarmline.Engine.Animation;
using Swarmline.Engine.Navigation;
using Swarmline.Engine.Physics;
using Swarmline.Engine.Scenes;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

public sealed class EnemyReuseTests
{
    // A component added after the build reshapes a copy, so that it is dropped at its destroy
    // rather than kept: the boss of the run without reuse is built anew at every load.
    private sealed class Marker : Component
    {
    }

    // The fighters; with reuse off the areas make their bees from a plain copy of the enemy template
    // and the boss is never kept.
    private static TwoRuns.Play PlayTwoRuns(int bees, bool reuse)
    {
        var plain = new Template(FightTemplates.EnemyBee.Name, FightTemplates.EnemyBee.Build);
        return TwoRuns.Run(
            bees,
            7,
            reuse ? null : c =>
            {
                var areas = new List<EnemyAreaController>();
                c.FindObjectsOfType(areas);
                foreach (EnemyAreaController area in areas)
                {
                    area._enemyBeePrefab = plain;
                }
                c.FindObjectOfType<BossController>()!.GameObject.AddComponent<Marker>();
            },
            Fighters,
            Digest,
            readyAbove: 1);
    }

    // Every live enemy bee of every area in order, then the boss (built with the level; the areas make their bees as they start).
    private static List<GameObject> Fighters(EngineContext engine)
    {
        var fighters = new List<GameObject>();
        var areas = new List<EnemyAreaController>();
        engine.FindObjectsOfType(areas);
        foreach (EnemyAreaController area in areas)
        {
            fighters.AddRange(area._enemyBees);
        }
        if (engine.FindObjectOfType<BossController>() is { } boss)
        {
            fighters.Add(boss.GameObject);
        }
        return fighters;
    }

    private static int Digest(List<GameObject> fighters)
    {
        var h = new HashCode();
        h.Add(fighters.Count);
        foreach (GameObject fighter in fighters)
        {
            h.Add(fighter.Id);
            h.Add(fighter.Tag);
            h.Add(fighter.ActiveSelf);
            h.Add(fighter.Transform.Position);
            h.Add(fighter.Transform.Rotation);
            h.Add(fighter.GetComponent<SphereCollider>()!.Id);
            h.Add(fighter.Transform.Children[0].GameObject.ActiveSelf);
            NavigationAgent agent = fighter.GetComponent<NavigationAgent>()!;
            h.Add(agent.Enabled);
            h.Add(agent.IsStopped);
            h.Add(agent.Velocity);
            if (fighter.GetComponent<EnemyController>() is { } enemy)
            {
                h.Add(enemy.StartPos);
                h.Add(enemy.newTarget?.Id);
            }
            if (fighter.GetComponent<BossController>() is { } boss)
            {
                h.Add(boss.HP);
                h.Add(boss.timer);
                h.Add(boss.Running);
                h.Add(boss.StartPos);
                h.Add(boss.newTarget?.Id);
                Animator animator = fighter.GetComponent<Animator>()!;
                h.Add(animator.CurrentStateName);
            }
        }
        return h.ToHashCode();
    }

    [Theory]
    [InlineData(200)]
    [InlineData(700)]
    public void A_restart_with_kept_enemies_should_play_as_one_with_new_enemies(int bees)
    {
        TwoRuns.Play kept = PlayTwoRuns(bees, reuse: true);
        TwoRuns.Play built = PlayTwoRuns(bees, reuse: false);

        Assert.True(kept.SecondRun > 100, $"{kept.SecondRun} fighters in the second run");
        Assert.Equal(kept.SecondRun, kept.SecondRunFromFirst);
        Assert.Equal(0, built.SecondRunFromFirst);
        TwoRuns.AssertSamePlay(built, kept);
    }
}
