/*
 * Covers small presentation components that share no state: the safe-area fitter, the animator
 * behaviours that set bee parameters, the sound effects and the sliding tutorial hand. Each test
 * builds its own engine or world, wires the fields a component reads, triggers it by waking,
 * playing a state, calling a method or stepping time, and checks the visible result.
 */
using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Animation;
using Swarmline.Engine.Audio;
using Swarmline.Engine.UI;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

public sealed class PresentationPiecesTests
{
    /// <summary>
    /// Returns the fitter on an inactive object, so it wakes when the test activates it, after its
    /// panel and canvas are wired and the safe area is set. The 0.2 anchor is a marker that shows
    /// whether the fitter wrote anything.
    /// </summary>
    private static AdaptiveUi AddFitter(EngineContext c)
    {
        var root = new GameObject(c, "Canvas");
        Canvas canvas = root.AddComponent<Canvas>();
        var panelObject = new GameObject(c, "Safe");
        panelObject.Transform.SetParent(root.Transform, false);
        UiRect rect = panelObject.AddComponent<UiRect>();
        rect.AnchorMin = new Vector2(0.2f, 0.2f);
        var fit = new GameObject(c, "Fit");
        fit.SetActive(false);
        AdaptiveUi adaptive = fit.AddComponent<AdaptiveUi>();
        adaptive._panel = rect;
        adaptive.canvas = canvas;
        return adaptive;
    }

    [Fact]
    public void The_safe_area_panel_is_anchored_to_the_safe_area_once_when_it_wakes()
    {
        using var engine = new EngineContext();
        engine.UI.Screen.SetSafeArea(new Swarmline.Engine.UI.Rect(0f, 96f, 1080f, 1728f));
        AdaptiveUi fit = AddFitter(engine);
        fit.GameObject.SetActive(true);
        // The anchors are the safe area divided by the screen size, here 1080 by 1920: 96 / 1920 =
        // 0.05 and (96 + 1728) / 1920 = 0.95.
        Assert.Equal(new Vector2(0f, 0.05f), fit._panel!.AnchorMin);
        Assert.Equal(new Vector2(1f, 0.95f), fit._panel.AnchorMax);
    }

    /// <summary>
    /// A new fitter's stored area is all zeros, so a zero safe area counts as unchanged and the 0.2
    /// marker survives.
    /// </summary>
    [Fact]
    public void A_safe_area_equal_to_the_stored_one_leaves_the_anchors_alone()
    {
        using var engine = new EngineContext();
        engine.UI.Screen.SetSafeArea(new Swarmline.Engine.UI.Rect(0f, 0f, 0f, 0f));
        AdaptiveUi fit = AddFitter(engine);
        fit.GameObject.SetActive(true);
        Assert.Equal(new Vector2(0.2f, 0.2f), fit._panel!.AnchorMin);
    }

    [Fact]
    public void Entering_a_flight_state_draws_fresh_speeds_within_their_bounds_and_the_honey_state_sets_the_wings()
    {
        using var engine = new EngineContext(5);
        var controller = new AnimatorController();
        controller.AddState("Idle");
        controller.AddState("Fly").AddBehaviour(new RandomFly());
        controller.AddState("Honey").AddBehaviour(new RandowWing());
        var flies = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            Animator animator = new GameObject(engine, "Bee" + i).AddComponent<Animator>();
            animator.Controller = controller;
            // Entering the state runs its behaviour at once, so the parameters can be read without
            // stepping the engine.
            animator.Play("Fly");
            Assert.InRange(animator.GetFloat("Fly"), 0.5f, 1.7f);
            Assert.InRange(animator.GetFloat("Attack"), 1.2f, 2.2f);
            flies.Add(animator.GetFloat("Fly"));
            animator.Play("Honey");
            Assert.Equal(0.4f, animator.GetFloat("Multi"));
        }
        // A value drawn once and shared by all the bees would pass the range checks but give one
        // distinct speed here.
        Assert.True(flies.Distinct().Count() > 10);
    }

    [Fact]
    public void Each_sound_effect_plays_its_own_clip_once()
    {
        using var engine = new EngineContext();
        var go = new GameObject(engine, "Audio");
        AudioSource source = go.AddComponent<AudioSource>();
        AudioManager manager = go.AddComponent<AudioManager>();
        manager._wonGame = new AudioClip(GameSounds.Win, 1f);
        manager.PlayWonGame();
        // No losing clip is assigned, so this call must play nothing and the count stays at the
        // one win sound.
        manager.PlayLostGame();
        Assert.Equal(1, source.PlayCount);
    }

    [Fact]
    public void The_tutorial_hand_slides_to_150_and_back_for_ever()
    {
        using var world = new TestWorld();
        TutorialControllers hand = new GameObject(world.Engine, "Hand").AddComponent<TutorialControllers>();
        // A hundred steps of 0.02 s make one 2 s leg from 0 to 150, and the next hundred bring the
        // hand back.
        world.Run(2f, 0.02f);
        Assert.Equal(150f, hand.Transform.LocalPosition.X, 1);
        world.Run(2f, 0.02f);
        Assert.Equal(0f, hand.Transform.LocalPosition.X, 1);
    }
}
