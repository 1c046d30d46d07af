using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Animation;
using Swarmline.Engine.Effects;
using Swarmline.Engine.Physics;
using Swarmline.Engine.Scenes;

namespace Swarmline.Game.Content;

/// <summary>Templates of the fights: the enemy bee and the boss.</summary>
public static class FightTemplates
{
    public static readonly Color EnemyTint = Color.FromBytes(170, 70, 230);
    public static readonly Color BossTint = Color.FromBytes(200, 40, 80);

    // Light, because the tint multiplies the mesh's own red: together they give a clear magenta.
    private static readonly Color EnemyModelTint = Color.FromBytes(215, 160, 255);

    private static readonly AnimatorController BossAnimations = BuildBossAnimations();

    /// <summary>
    /// An enemy bee: tagged "Enemy", a body the swarm's search finds, an agent, its model and death
    /// puff. Reusable: a restart's areas wake the bees the last run's fight destroyed.
    /// </summary>
    public static Template EnemyBee { get; } = new("EnemyBee", root =>
    {
        GameTemplates.Body(root, "Enemy", GameTemplates.EnemyLayer, 0.2f);
        GameTemplates.Agent(root, 6f, 30f, 0.1f).UpdateRotation = false;
        GameObject model = GameTemplates.Model(root, GameMeshes.EnemyBee, EnemyModelTint, 0.6f, 0.52f);
        // Turned to face the oncoming swarm.
        model.Transform.LocalRotation = MathUtil.Euler(0f, 180f, 0f);
        ParticleEffect puff = root.AddComponent<ParticleEffect>();
        puff.Preset = "puff";
        EnemyController bee = root.AddComponent<EnemyController>();
        bee._model = model;
        bee._deathEffect = puff;
    }, root => GameTemplates.Kept<EnemyController>(root)?.Renew() ?? false);

    /// <summary>The boss: tagged "Boss", large, with its three animation states; its agent stays off in the fight. Reusable, as the enemy bee is.</summary>
    public static Template Boss { get; } = new("Boss", root =>
    {
        GameTemplates.Body(root, "Boss", GameTemplates.EnemyLayer, 1.5f);
        root.GetComponent<SphereCollider>()!.Center = new Vector3(0f, 1.5f, 0f);
        GameTemplates.Agent(root, 4f, 8f, 1.2f);
        Animator animator = root.AddComponent<Animator>();
        animator.Controller = BossAnimations;
        GameTemplates.Model(root, GameMeshes.Boss, Color.FromBytes(255, 200, 210), 1.6f, 2.6f);
        BossController boss = root.AddComponent<BossController>();
        boss._animator = animator;
    }, root => GameTemplates.Kept<BossController>(root)?.Renew() ?? false);

    private static AnimatorController BuildBossAnimations()
    {
        var controller = new AnimatorController("Boss");
        controller.AddState(BossController.IdleState, 1.2f);
        controller.AddState(BossController.AttackState, 0.5f);
        controller.AddState(BossController.RunState, 0.6f);
        return controller;
    }
}
