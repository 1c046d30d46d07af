/*
 * Checks how the pause menu, game time and the level affect one another by driving a real engine
 * frame by frame and reading the state afterwards. Most tests load a level through PauseLevel,
 * start the run, send input or a window change, and then compare the menu's view, the time scale
 * and the level's progress. Input and window changes are followed by a step, because the level
 * reacts inside a frame. The advert tests add an overlay that also sets the time scale, so they
 * check that neither the pause nor the advert releases time the other still holds.
 */
using Swarmline.Engine;
using Swarmline.Engine.Input;
using Swarmline.Engine.UI;
using Swarmline.Game.Content;
using Swarmline.Mediation;

namespace Swarmline.Game.Tests;

public sealed class PauseTests
{
    /// <summary>
    /// Opens the pause in the way the test case names and runs the frames it needs, so the menu has
    /// reacted on return. A key or window change takes one frame; the button takes three during a
    /// run, because Tap first lifts the pointer StartRun left down. Callers must therefore sample
    /// time and position after this call, not before.
    /// </summary>
    private static void Open(PauseLevel level, string how)
    {
        switch (how)
        {
            case "Esc":
                level.Press(InputKey.Escape);
                break;
            case "P":
                level.Press(InputKey.Pause);
                break;
            case "button":
                level.Tap(level.Menu.PauseButton);
                break;
            case "focus":
                level.Engine.Input.SetWindowState(focused: false, minimised: false);
                level.Step();
                break;
            default:
                // Reached by "minimise", and by a misspelt name too. A minimised window is
                // reported as unfocused as well.
                level.Engine.Input.SetWindowState(focused: false, minimised: true);
                level.Step();
                break;
        }
    }

    [Theory]
    [InlineData("Esc")]
    [InlineData("P")]
    [InlineData("button")]
    [InlineData("focus")]
    [InlineData("minimise")]
    public void Opening_the_pause_Should_stop_game_time_and_the_level_so_it_is_not_lost_behind_the_panel(string how)
    {
        using var level = PauseLevel.Load(PauseLevel.LosingItems);
        level.StartRun();
        level.Seconds(0.3f);
        Open(level, how);
        double time = level.Engine.Time.Time;
        float z = level.LeaderZ;

        // Some 1200 frames go by, far more than the losing level needs. The comparisons below are
        // exact, since even one frame of game time leaking through would be a failure.
        level.Seconds(20f);

        Assert.Equal(PauseView.Paused, level.Menu.View);
        Assert.Equal(time, level.Engine.Time.Time);
        Assert.Equal(z, level.LeaderZ);
        Assert.False(level.Hub.LevelLost);
        // Pausing must not end the run: gameplay stays on underneath the panel, so resuming has
        // something to return to.
        Assert.True(level.Hub.IsGameplay);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("Esc")]
    [InlineData("P")]
    public void Resuming_Should_let_the_level_run_on_from_where_it_stood(string how)
    {
        using var level = PauseLevel.Load(PauseLevel.LosingItems);
        level.StartRun();
        level.Press(InputKey.Pause);
        level.Seconds(5f);
        // Read after five paused seconds, so the distance measured later comes only from the
        // frames after resuming.
        float z = level.LeaderZ;

        // The keys toggle: the press that opened the panel also closes it. They leave StartRun's
        // pointer held, while tapping the button ends with the pointer up, so the level must run
        // on in both states.
        switch (how)
        {
            case "button":
                level.Tap(level.Menu.ResumeButton);
                break;
            case "Esc":
                level.Press(InputKey.Escape);
                break;
            default:
                level.Press(InputKey.Pause);
                break;
        }
        level.Seconds(0.2f);

        Assert.Equal(PauseView.Closed, level.Menu.View);
        Assert.Equal(1f, level.Engine.Time.TimeScale);
        // The lower bound shows that the swarm moves again. The upper bound catches a jump that
        // would make up for the five seconds spent paused.
        Assert.InRange(level.LeaderZ, z + 0.5f, z + 4f);
        // The threat was real: running on, the swarm meets the enemies and the level is lost.
        level.Seconds(6f);
        Assert.True(level.Hub.LevelLost);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1600)]
    [InlineData(1280, 1024)]
    public void The_pause_and_settings_buttons_Should_keep_clear_of_the_top_bar_and_the_ad_offers_inside_the_screen(int width, int height)
    {
        // The size is set before the scene loads, so the level is built for that screen rather
        // than resized afterwards.
        using var level = PauseLevel.Load(before: e => e.UI.Screen.SetSize(width, height));
        level.Engine.Instantiate(_Scripts.AdsViewTemplate.Template);
        level.Step();
        // Measured on the start screen, before StartRun; the pause button is measured during play.
        // The two are compared with the other controls separately and not with each other.
        Rect settings = ScreenRect(level, level.Menu.StartSettingsButton!.Transform);
        level.StartRun();
        level.Seconds(1.5f);
        Rect pause = ScreenRect(level, level.Menu.PauseButton!.Transform);
        foreach (string name in new[] { "Coins", "LevelProgress", "Restart", "RewardButton", "InterButton", "Badge" })
        {
            Rect other = ScreenRect(level, level.Engine.Find(name)!.Transform);
            // A zero-width intersection means no overlap, so buttons whose side edges merely touch
            // still pass.
            Assert.True(pause.Intersect(other).Width == 0f, $"the pause button {pause} overlaps {name} {other}");
            // Restart is held only against the pause button; the settings button is allowed to
            // share its place.
            if (name != "Restart")
            {
                Assert.True(settings.Intersect(other).Width == 0f, $"the settings button {settings} overlaps {name} {other}");
            }
        }
        Rect screen = level.Engine.UI.Screen.SafeArea;
        // Clipping to the safe area leaves a rectangle unchanged only when it lies wholly inside;
        // one that stuck out would come back smaller and fail the comparison.
        Assert.Equal(pause, pause.Intersect(screen));
        Assert.Equal(settings, settings.Intersect(screen));
    }

    [Fact]
    public void A_finger_held_through_the_pause_Should_neither_steer_nor_show_the_joystick_until_resumed()
    {
        using var level = PauseLevel.Load();
        level.StartRun();
        Joystick stick = level.Engine.FindObjectOfType<PlayerController>()!._joystick!;
        Assert.True(stick.IsTouching);

        level.Press(InputKey.Pause);
        // The finger StartRun put down stays down and slides 300 pixels to the right, a move that
        // would steer if the joystick were still listening.
        level.Engine.Input.SetPointer(true, level.Engine.Input.Position + new System.Numerics.Vector2(300f, 0f));
        level.Step();
        Assert.False(stick.IsActiveAndEnabled);
        Assert.Empty(level.Engine.Input.Joysticks);

        level.Press(InputKey.Pause);
        Assert.True(stick.IsActiveAndEnabled);
        // The pointer was not lifted in between, so the stick has to register again within the
        // single frame of the key press, without a fresh touch.
        Assert.Contains(stick, level.Engine.Input.Joysticks);
    }

    [Fact]
    public void Quit_Should_ask_first_and_only_a_confirmed_quit_asks_the_app_to_end()
    {
        using var level = PauseLevel.Load();
        // The run has not been started, so this also shows that Escape opens the pause from the
        // start screen.
        level.Press(InputKey.Escape);
        level.Tap(level.Menu.QuitButton);
        Assert.Equal(PauseView.ConfirmQuit, level.Menu.View);
        Assert.False(level.Engine.Application.QuitRequested);

        level.Tap(level.Menu.StayButton);
        Assert.Equal(PauseView.Paused, level.Menu.View);
        level.Tap(level.Menu.QuitButton);
        // Escape on the question steps back one view, to the pause panel. It neither confirms the
        // quit nor closes the whole menu.
        level.Press(InputKey.Escape);
        Assert.Equal(PauseView.Paused, level.Menu.View);
        Assert.False(level.Engine.Application.QuitRequested);

        level.Tap(level.Menu.QuitButton);
        level.Tap(level.Menu.ConfirmQuitButton);
        Assert.True(level.Engine.Application.QuitRequested);
    }

    [Fact]
    public void The_panel_Should_take_every_tap_so_nothing_below_it_is_pressed()
    {
        using var level = PauseLevel.Load();
        level.Press(InputKey.Pause);
        UIController ui = level.Engine.FindObjectOfType<UIController>()!;
        level.Engine.Input.SetPointer(true, level.CentreOf(ui._startGame!.Transform));
        // StartRun needs only two frames of this same press to begin play, so thirty frames with
        // the panel open show that the press is being kept from the start control.
        level.Step(30);
        Assert.False(level.Hub.IsGameplay);
    }

    /// <summary>
    /// The combination left out, started with the window present at load, is the one that does
    /// pause; the "focus" case of the opening test covers it.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Going_away_Should_pause_only_during_play_and_only_when_the_window_goes_away(bool started, bool awayAtLoad)
    {
        using var level = PauseLevel.Load(before: e => e.Input.SetWindowState(focused: !awayAtLoad, minimised: false));
        if (started)
        {
            level.StartRun();
        }
        // When the window was already away at load this sets the same state again, so there is no
        // change from present to away for the level to react to.
        level.Engine.Input.SetWindowState(focused: false, minimised: false);
        level.Step();
        // On the start screen, or away already when the level loaded: nothing to lose, no panel to dismiss.
        Assert.Equal(PauseView.Closed, level.Menu.View);
        Assert.Equal(1f, level.Engine.Time.TimeScale);
    }

    [Fact]
    public void Going_away_Should_not_pause_a_level_the_autoplay_bot_plays()
    {
        using var level = PauseLevel.Load(before: e =>
        {
            var bot = new GameObject(e, "Autoplay");
            bot.AddComponent<AutoplayBot>();
            // The bot is made before the level loads, so it has to be kept across the scene change
            // or the level would start without it.
            bot.DontDestroyOnLoad();
        });
        level.StartRun();
        level.Engine.Input.SetWindowState(focused: false, minimised: true);
        level.Step();
        Assert.Equal(PauseView.Closed, level.Menu.View);
    }

    [Fact]
    public void Coming_back_Should_leave_the_pause_panel_for_the_player_to_dismiss()
    {
        using var level = PauseLevel.Load(PauseLevel.LosingItems);
        level.StartRun();
        level.Engine.Input.SetWindowState(focused: false, minimised: true);
        level.Step();
        level.Engine.Input.SetWindowState(focused: true, minimised: false);
        // Three seconds would let the losing level run on if regaining focus resumed it, so the
        // view and the lost flag are both checked afterwards.
        level.Seconds(3f);
        Assert.Equal(PauseView.Paused, level.Menu.View);
        Assert.False(level.Hub.LevelLost);
    }

    /// <summary>
    /// The overlay is created before the level in one case and after it in the other, so the
    /// outcome may not depend on which of the two came first.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_advert_closing_Should_not_unpause_a_paused_level(bool overlayFirst)
    {
        var engine = new EngineContext(3);
        if (overlayFirst)
        {
            AddOverlay(engine);
        }
        // The level takes over the engine passed in and disposes it, so the test must not dispose
        // it separately.
        using var level = PauseLevel.Load(PauseLevel.LosingItems, engine: engine);
        if (!overlayFirst)
        {
            AddOverlay(engine);
            level.Step();
        }
        level.StartRun();

        // The SDK's host reports a full-screen advert as the app being paused; the overlay freezes time.
        Advert(engine, showing: true);
        Assert.Equal(0f, engine.Time.TimeScale);
        // The player looks away while it shows; the level pauses under the advert.
        engine.Input.SetWindowState(focused: false, minimised: false);
        level.Step();
        engine.Input.SetWindowState(focused: true, minimised: false);
        double time = engine.Time.Time;
        Advert(engine, showing: false);
        // The closing advert gives up its own hold on time, but the pause still has one, so 600
        // further frames must add nothing to the clock.
        level.Seconds(10f);

        Assert.Equal(PauseView.Paused, level.Menu.View);
        Assert.Equal(time, engine.Time.Time);
        Assert.False(level.Hub.LevelLost);
        level.Tap(level.Menu.ResumeButton);
        level.Seconds(0.5f);
        // Half a second of frames should add about 0.5 to game time; asking for more than 0.4
        // leaves room for the frame in which the resume takes effect.
        Assert.True(engine.Time.Time > time + 0.4);
    }

    [Fact]
    public void Resuming_while_an_advert_still_shows_Should_leave_time_to_the_advert_until_it_closes()
    {
        var engine = new EngineContext(3);
        AddOverlay(engine);
        using var level = PauseLevel.Load(engine: engine);
        level.StartRun();
        level.Press(InputKey.Pause);
        // An advert begins while the game is paused; the overlay keeps the 0 it finds.
        Advert(engine, showing: true);
        // Resume is called directly, not tapped, while the advert is up. The menu closes its side,
        // but the scale must stay at 0 until the advert goes.
        level.Menu.Resume();
        level.Seconds(1f);
        Assert.Equal(0f, engine.Time.TimeScale);

        Advert(engine, showing: false);
        // The overlay found 0 when it opened, so putting back what it found would freeze a game
        // that has since been resumed. The right value is 1.
        Assert.Equal(1f, engine.Time.TimeScale);
        double time = engine.Time.Time;
        level.Seconds(1f);
        Assert.True(engine.Time.Time > time + 0.9);
    }

    [Theory]
    [InlineData(InputKey.Escape)]
    [InlineData(InputKey.Pause)]
    public void Keys_Should_not_open_the_pause_while_a_full_screen_advert_has_the_screen(InputKey key)
    {
        using var level = PauseLevel.Load();
        level.StartRun();
        Advert(level.Engine, showing: true);
        level.Press(key);
        Assert.Equal(PauseView.Closed, level.Menu.View);
    }

    [Fact]
    public void A_pause_Should_end_with_its_level_so_the_next_scene_runs()
    {
        using var level = PauseLevel.Load();
        level.StartRun();
        level.Press(InputKey.Pause);
        level.Hub.LoadNextLevel();
        level.Step(2);
        // The time scale belongs to the engine and outlives the scene, so a pause that went away
        // with its level without restoring 1 would freeze whatever loads next.
        Assert.Equal(1f, level.Engine.Time.TimeScale);
        Assert.False(level.Engine.FindObjectOfType<PauseMenu>()!.IsPaused);
    }

    [Fact]
    public void The_showcase_Should_open_the_pause_menu_from_Esc_where_quitting_is_asked()
    {
        // Built without PauseLevel because this scene is not a level, so the test owns and
        // disposes the engine itself.
        using var engine = new EngineContext(3);
        engine.Scenes.Register(ShowcaseScene.Definition());
        engine.Scenes.LoadScene(ShowcaseScene.SceneName);
        engine.Step(PauseLevel.Dt);
        engine.Input.PressKey(InputKey.Escape);
        engine.Step(PauseLevel.Dt);
        PauseMenu menu = engine.FindObjectOfType<PauseMenu>()!;
        Assert.Equal(PauseView.Paused, menu.View);
        Assert.Null(menu.PauseButton);
        // The showcase has no on-screen pause button, so quitting is driven through the menu's
        // methods, in the same order: ask, then confirm.
        menu.AskQuit();
        menu.ConfirmQuit();
        Assert.True(engine.Application.QuitRequested);
    }

    [Theory]
    [InlineData("pause:2", PauseView.Paused)]
    [InlineData("settings:2", PauseView.Settings)]
    [InlineData("quit:2", PauseView.ConfirmQuit)]
    public void A_requested_panel_Should_open_once_at_its_game_time(string text, PauseView view)
    {
        Assert.True(PanelRequest.TryParse(text, out PanelRequest? request, out _));
        using var level = PauseLevel.Load(settings: new LevelSettings { OpenPanel = request });
        level.StartRun();
        // Loading and starting take three frames, so the clock stands near 1.55 here, short of the
        // requested 2. Another second passes that mark.
        level.Seconds(1.5f);
        Assert.Equal(PauseView.Closed, level.Menu.View);
        level.Seconds(1f);
        Assert.Equal(view, level.Menu.View);
        // Opening the panel stops the clock, so the time still shows when it opened: on the first
        // frame at or after 2, with half a frame's allowance for rounding.
        Assert.InRange(level.Engine.Time.Time, 2.0, 2.0 + PauseLevel.Dt * 1.5);

        // The requested time has already passed when the next level loads, so a request that was
        // not used up would open the panel again there.
        level.Menu.Resume();
        level.Hub.LoadNextLevel();
        level.Seconds(3f);
        Assert.Equal(PauseView.Closed, level.Menu.View);
    }

    /// <summary>
    /// In turn: no time, an unknown panel, a negative time, and a time that is not a number. The
    /// message must name the command-line option so the user can find the mistake.
    /// </summary>
    [Theory]
    [InlineData("pause")]
    [InlineData("menu:3")]
    [InlineData("pause:-1")]
    [InlineData("pause:soon")]
    public void A_panel_request_Should_name_a_panel_and_a_time(string text)
    {
        Assert.False(PanelRequest.TryParse(text, out _, out string? problem));
        Assert.Contains("--open-panel", problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Converts an element's canvas rectangle to screen pixels by mapping two opposite corners, so
    /// controls on different canvases can be compared. Fails the test if the element has no canvas
    /// rectangle.
    /// </summary>
    private static Rect ScreenRect(PauseLevel level, Transform element)
    {
        Assert.True(UiLayout.TryGetCanvasRect(element, out Rect rect, out Canvas? canvas));
        return Rect.FromCorners(canvas!.CanvasToScreen(rect.Min), canvas.CanvasToScreen(rect.Max));
    }

    // As the SDK delivers its shown and closed callbacks: on the main thread's queue, inside a frame.
    private static void Advert(EngineContext engine, bool showing)
    {
        // Post only queues the notice; the step below delivers it, so the overlay has reacted by
        // the time this returns, at the cost of one frame.
        engine.Dispatcher.Post(() => engine.Application.NotifyPause(showing));
        engine.Step(PauseLevel.Dt);
    }

    private static void AddOverlay(EngineContext engine)
    {
        var overlay = new GameObject(engine, "Adverts");
        overlay.AddComponent<AdvertOverlay>();
        // Needed when the overlay is made before the level, since loading the scene would
        // otherwise destroy it.
        overlay.DontDestroyOnLoad();
    }
}
