/*
 * Tests the level's hub: the haptic pulses during fights, the lookup of the hub by engine, loading
 * the stored level, and the win and lose events. The pulse tests set FightState or BossState by
 * hand, step frames of a chosen length and count light pulses, so their numbers depend on the
 * timer's remainder from frame to frame. Tests with one world rely on its engine being the current
 * one for SaveController and GameManager.singleton.
 */
using Swarmline.Engine;
using Swarmline.Engine.Platform;
using Swarmline.Engine.Scenes;

namespace Swarmline.Game.Tests;

public sealed class GameManagerTests
{
    [Fact]
    public void No_fight_gives_no_pulse()
    {
        using var world = new TestWorld();
        world.Run(1f);
        Assert.Equal(0, world.Engine.Haptics.CountOf(HapticKind.Light));
    }

    /// <summary>
    /// The idle step before the fight shows that time without a fight does not delay the first
    /// pulse.
    /// </summary>
    [Fact]
    public void The_first_pulse_comes_in_the_fights_first_frame_then_one_per_tenth_rounded_up_to_frames()
    {
        using var world = new TestWorld();
        world.Engine.Step(0.03f);
        world.Hub.FightState = true;
        var pulseFrames = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            int before = world.Engine.Haptics.CountOf(HapticKind.Light);
            world.Engine.Step(0.03f);
            if (world.Engine.Haptics.CountOf(HapticKind.Light) > before)
            {
                pulseFrames.Add(i);
            }
        }
        // 0.1 s at 0.03 s frames runs out in the fourth frame after a pulse.
        Assert.Equal(new[] { 0, 4, 8 }, pulseFrames);
    }

    /// <summary>
    /// A frame of exactly 0.1 s uses up the whole interval, so a remainder of zero already counts
    /// as run out.
    /// </summary>
    [Fact]
    public void Frames_of_a_tenth_or_more_pulse_every_frame()
    {
        using var world = new TestWorld();
        world.Hub.BossState = true;
        for (int i = 0; i < 5; i++)
        {
            world.Engine.Step(0.1f);
        }
        Assert.Equal(5, world.Engine.Haptics.CountOf(HapticKind.Light));
    }

    /// <summary>
    /// The pulse frame itself takes 0.03 s off the 0.1 s, leaving 0.07, and the second without a
    /// fight leaves that alone. The next fight goes 0.04, 0.01, -0.02 without a pulse, then pulses
    /// in its fourth frame.
    /// </summary>
    [Fact]
    public void A_second_fight_waits_for_the_remainder_of_the_first()
    {
        using var world = new TestWorld();
        world.Hub.FightState = true;
        world.Engine.Step(0.03f);
        world.Hub.FightState = false;
        world.Run(1f, 0.03f);
        Assert.Equal(0.07f, world.Hub.PulseTimer, 4);
        world.Hub.FightState = true;
        world.Engine.Step(0.03f);
        world.Engine.Step(0.03f);
        Assert.Equal(1, world.Engine.Haptics.CountOf(HapticKind.Light));
        world.Engine.Step(0.03f);
        world.Engine.Step(0.03f);
        Assert.Equal(2, world.Engine.Haptics.CountOf(HapticKind.Light));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_lost_inside_a_fight_gives_no_more_pulses(bool boss)
    {
        using var world = new TestWorld();
        world.Hub.FightState = !boss;
        world.Hub.BossState = boss;
        world.Engine.Step(0.05f);
        // The fight flag is still set by the test, so it is the loss that must stop the pulses
        // over the next 2 s.
        world.Hub.RaiseLoseGame();
        int atLoss = world.Engine.Haptics.CountOf(HapticKind.Light);
        world.Run(2f, 0.05f);
        // One pulse before the loss proves that the fight was pulsing; otherwise the equal counts
        // would show nothing.
        Assert.Equal(1, atLoss);
        Assert.Equal(atLoss, world.Engine.Haptics.CountOf(HapticKind.Light));
    }

    /// <summary>
    /// The singleton follows the current engine: creating the second world switches to it, and
    /// MakeCurrent switches back. Of looks up a given engine whichever is current.
    /// </summary>
    [Fact]
    public void Each_engine_should_have_its_own_hub_and_none_once_its_level_is_gone()
    {
        using var first = new TestWorld();
        GameManager firstHub = GameManager.singleton!;
        using var second = new TestWorld();
        GameManager secondHub = GameManager.singleton!;

        Assert.NotSame(firstHub, secondHub);
        Assert.Same(firstHub, GameManager.Of(first.Engine));
        Assert.Same(secondHub, GameManager.Of(second.Engine));
        first.Engine.MakeCurrent();
        Assert.Same(firstHub, GameManager.singleton);

        // An empty scene replaces the level, so the first engine is left without a hub while the
        // second keeps its own.
        first.Engine.Scenes.Register(new SceneDefinition("Boot", 0, static (_, _) => { }));
        first.Engine.Scenes.LoadScene(0);
        first.Engine.Step(0.02f);

        Assert.Null(GameManager.singleton);
        Assert.Null(GameManager.Of(first.Engine));
        Assert.Same(secondHub, GameManager.Of(second.Engine));
    }

    /// <summary>
    /// The next level is the one already stored: nothing is added to 10, neither for the scene
    /// loaded nor in the store.
    /// </summary>
    [Fact]
    public void LoadNextLevel_loads_the_stored_level_and_leaves_it_unchanged()
    {
        using var world = new TestWorld();
        world.Engine.Scenes.Register(new SceneDefinition("Level_10", 10, (c, _) => new GameObject(c, "Hub").AddComponent<GameManager>()));
        SaveController.SetLevel(10);
        world.Hub.LoadNextLevel();
        Assert.Equal("Level_10", world.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(10, SaveController.GetLevel());
    }

    [Fact]
    public void Raising_win_or_lose_without_listeners_does_nothing_and_metrics_leave_the_store_alone()
    {
        using var world = new TestWorld();
        world.Hub.RaiseWinGame();
        world.Hub.RaiseLoseGame();
        world.Hub.SendMetricaEvent("anything", EventMessageType.lose);
        // A count of zero also requires that building the test world itself writes nothing to the
        // store.
        Assert.Equal(0, world.Engine.Store.Count);
    }
}
