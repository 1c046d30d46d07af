using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Animation;
using Swarmline.Engine.Effects;
using Swarmline.Engine.Navigation;
using Swarmline.Engine.Physics;
using Swarmline.Engine.Rendering;
using Swarmline.Engine.Scenes;
using Swarmline.Engine.UI;

namespace Swarmline.Game.Content;

/// <summary>The object templates of a level: the swarm bee and the two result panels.</summary>
public static class GameTemplates
{
    /// <summary>Layers that keep trigger pairs to the ones the rules need: bees never pair with each other, the leader or gates.</summary>
    public const int BeeLayer = 1;
    public const int LeaderLayer = 2;
    public const int ZoneLayer = 3;

    /// <summary>Enemy bees and bosses: searched for, never paired with bees, the leader or the areas.</summary>
    public const int EnemyLayer = 4;

    public static readonly Color BeeTint = Color.FromBytes(255, 205, 40);

    private static readonly AnimatorController BeeAnimations = BuildBeeAnimations();

    /// <summary>
    /// A swarm bee: tagged "Ally", with its body, trigger, agent (off until a fight), animator, model
    /// and death puff. Reusable: a level's bees are kept when they die or the level ends, and the
    /// next bees are woken from them, so that a restart does not build the swarm again.
    /// </summary>
    public static Template Bee { get; } = new("Bee", root =>
    {
        Body(root, "Ally", BeeLayer, 0.15f);
        NavigationAgent agent = Agent(root, 9f, 40f, 0.1f);
        agent.Enabled = false;
        Animator animator = root.AddComponent<Animator>();
        animator.Controller = BeeAnimations;
        // The mesh carries the colours; a white tint keeps its stripes and wings clean.
        GameObject model = Model(root, GameMeshes.Bee, Color.White, 0.6f, 0.46f);
        ParticleEffect puff = root.AddComponent<ParticleEffect>();
        puff.Preset = "puff";
        AddBeeController bee = root.AddComponent<AddBeeController>();
        bee._animator = animator;
        bee._model = model;
        bee._deathEffect = puff;
    }, RenewBee);

    private static bool RenewBee(GameObject root) => Kept<AddBeeController>(root)?.Renew() ?? false;

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on a copy being kept, for its template's
    /// renewer: the copy is torn down then, so its components are looked at directly.
    /// </summary>
    internal static T? Kept<T>(GameObject root)
        where T : Component
    {
        IReadOnlyList<Component> components = root.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Tag, layer, kinematic body and trigger sphere: what searches and trigger pairs need of a bee.</summary>
    internal static void Body(GameObject root, string tag, int layer, float radius)
    {
        root.Tag = tag;
        root.Layer = layer;
        root.AddComponent<Rigidbody>().IsKinematic = true;
        SphereCollider collider = root.AddComponent<SphereCollider>();
        collider.IsTrigger = true;
        collider.Radius = radius;
    }

    internal static NavigationAgent Agent(GameObject root, float speed, float acceleration, float radius)
    {
        NavigationAgent agent = root.AddComponent<NavigationAgent>();
        agent.Speed = speed;
        agent.Acceleration = acceleration;
        agent.StoppingDistance = 0.1f;
        agent.Radius = radius;
        return agent;
    }

    /// <summary>The visible body: a child that a death hides, with its mesh and tint.</summary>
    internal static GameObject Model(GameObject root, MeshHandle mesh, Color tint, float height, float scale)
    {
        var model = new GameObject(root.Context, "Model");
        model.Transform.SetParent(root.Transform, worldPositionStays: false);
        model.Transform.LocalPosition = new Vector3(0f, height, 0f);
        model.Transform.LocalScale = new Vector3(scale);
        MeshRenderer renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Tint = tint;
        renderer.CastsShadow = true;
        return model;
    }

    public static Template WinPanel { get; } = new("WinPanel", root => BuildPanel(root, win: true));

    public static Template LosePanel { get; } = new("LosePanel", root => BuildPanel(root, win: false));

    private static AnimatorController BuildBeeAnimations()
    {
        var controller = new AnimatorController("Bee");
        controller.AddFloat("Fly", 1f).AddFloat("Attack", 1.5f).AddFloat("Multi", 1f);
        controller.AddState(AddBeeController.FlyState, 0.4f).AddBehaviour(new RandomFly());
        controller.AddState(AddBeeController.AttackState, 0.3f).AddBehaviour(new RandomFly());
        controller.AddState(AddBeeController.HoneyState, 0.8f).AddBehaviour(new RandowWing());
        return controller;
    }

    private static void BuildPanel(GameObject root, bool win)
    {
        EngineContext c = root.Context;
        root.AddComponent<UiRect>().Stretch();
        UiBuild.Image(root, new Color(0f, 0f, 0f, 0.55f), raycast: true);
        GameObject card = UiBuild.Rect(c, root.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(860f, 900f));
        // Nearly opaque, so the finale behind does not show through the result.
        UiBuild.Image(card, Ui.Panel.WithAlpha(0.96f), SpriteHandle.Rounded);
        UiBuild.Text(c, card.Transform, "Title", win ? "LEVEL COMPLETE!" : "OUT OF BEES", 84, new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(820f, 120f), win ? Ui.Honey : Ui.Red);
        GameObject glow = UiBuild.Rect(c, card.Transform, "Glow", new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(340f, 340f));
        UiBuild.Image(glow, Color.White.WithAlpha(0.08f), SpriteHandle.Ellipse);
        GameObject icon = UiBuild.Rect(c, card.Transform, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(280f, 280f));
        UiBuild.Image(icon, win ? Ui.Honey : Ui.Red, win ? GameSprites.Trophy : GameSprites.BrokenHeart);
        // Empty until the panel has paid: its first frame would otherwise read "Score: 0".
        UiText score = UiBuild.Text(c, card.Transform, "Score", "", 72, new Vector2(0.5f, 0.5f), new Vector2(0f, -140f), new Vector2(820f, 100f), Ui.Cream);
        UiButton button = Ui.Button(c, card.Transform, win ? "NextButton" : "RetryButton", win ? "NEXT" : "RETRY",
            new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(520f, 150f), win ? Ui.Green : Ui.Blue, 72);
        if (win)
        {
            WinPanelController panel = root.AddComponent<WinPanelController>();
            panel._winButton = button;
            panel._scoreText = score;
        }
        else
        {
            LosePanelController panel = root.AddComponent<LosePanelController>();
            panel._restartlButton = button;
            panel._scoreText = score;
        }
    }
}
