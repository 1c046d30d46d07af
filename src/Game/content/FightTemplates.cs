using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Animation;
using Swarmline.Engine.Effects;
using Swarmline.Engine.Navigation;
using Swarmline.Engine.Physics;
using Swarmline.Engine.Rendering;
using Swarmline.Engine.Scenes;

namespace Swarmline.Game.Content;

/// <summary>Templates of the fights: the enemy bee and the boss.</summary>
public static class FightTemplates
{
    public static readonly Color EnemyTint = Color.FromBytes(170, 70, 230);
    public static readonly Color BossTint = Color.FromBytes(200, 40, 80);

    private static readonly AnimatorController BossAnimations = BuildBossAnimations();

    /// <summary>An enemy bee: tagged "Enemy", a body the swarm's search finds, an agent, its model and death puff.</summary>
    public static Template EnemyBee { get; } = new("EnemyBee", root =>
    {
        root.Tag = "Enemy";
        root.Layer = GameTemplates.EnemyLayer;
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var collider = root.AddComponent<SphereCollider>();
        collider.IsTrigger = true;
        collider.Radius = 0.2f;
        var agent = root.AddComponent<NavigationAgent>();
        agent.Speed = 6f;
        agent.Acceleration = 30f;
        agent.StoppingDistance = 0.1f;
        agent.Radius = 0.1f;
        agent.UpdateRotation = false;
        var model = new GameObject(root.Context, "Model");
        model.Transform.SetParent(root.Transform, worldPositionStays: false);
        model.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        // Turned to face the oncoming swarm.
        model.Transform.LocalRotation = MathUtil.Euler(0f, 180f, 0f);
        model.Transform.LocalScale = new Vector3(0.36f);
        var mesh = model.AddComponent<MeshRenderer>();
        mesh.Mesh = "enemy_bee";
        mesh.Tint = EnemyTint;
        mesh.CastsShadow = true;
        var puff = root.AddComponent<ParticleEffect>();
        puff.Preset = "puff";
        var bee = root.AddComponent<EnemyController>();
        bee._model = model;
        bee._deathEffect = puff;
    });

    /// <summary>The boss: tagged "Boss", large, with its three animation states; its agent stays off in the fight.</summary>
    public static Template Boss { get; } = new("Boss", root =>
    {
        root.Tag = "Boss";
        root.Layer = GameTemplates.EnemyLayer;
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var collider = root.AddComponent<SphereCollider>();
        collider.IsTrigger = true;
        collider.Radius = 1.5f;
        collider.Center = new Vector3(0f, 1.5f, 0f);
        var agent = root.AddComponent<NavigationAgent>();
        agent.Speed = 4f;
        agent.Radius = 1.2f;
        var animator = root.AddComponent<Animator>();
        animator.Controller = BossAnimations;
        var model = new GameObject(root.Context, "Model");
        model.Transform.SetParent(root.Transform, worldPositionStays: false);
        model.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        model.Transform.LocalScale = new Vector3(2.6f);
        var mesh = model.AddComponent<MeshRenderer>();
        mesh.Mesh = "boss";
        mesh.Tint = BossTint;
        mesh.CastsShadow = true;
        var boss = root.AddComponent<BossController>();
        boss._animator = animator;
    });

    private static AnimatorController BuildBossAnimations()
    {
        var controller = new AnimatorController("Boss");
        controller.AddState(BossController.IdleState, 1.2f);
        controller.AddState(BossController.AttackState, 0.5f);
        controller.AddState(BossController.RunState, 0.6f);
        return controller;
    }
}
