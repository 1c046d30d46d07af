/*
 * Drives the settings panel through real taps and key presses, then checks three places that must
 * agree: the stored integers, the engine's audio state and the panel's own labels and toggles.
 * Most tests start in OpenFromPause, which loads a level, pauses it and opens the panel; the
 * start-screen test loads its level directly, and the range test uses a bare engine without a
 * level. The restart test passes one store folder through three engines in turn, so a value can
 * only reach the later ones through the saved file.
 */
using Swarmline.Engine;
using Swarmline.Engine.Input;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

public sealed class SettingsTests
{
    /// <summary>
    /// The before callback seeds the store ahead of the level, and engine lets a caller supply a
    /// context whose store is already open. The view is asserted here so that a broken route to the
    /// panel fails in the setup and not in a later tap. The caller disposes the returned level.
    /// </summary>
    private static PauseLevel OpenFromPause(LevelSettings? settings = null, Action<EngineContext>? before = null, EngineContext? engine = null)
    {
        var level = PauseLevel.Load(settings: settings, before: before, engine: engine);
        level.Press(InputKey.Pause);
        level.Tap(level.Menu.SettingsButton);
        Assert.Equal(PauseView.Settings, level.Menu.View);
        return level;
    }

    [Fact]
    public void Each_control_Should_store_its_setting_and_apply_it_at_once()
    {
        using PauseLevel level = OpenFromPause();
        SettingsPanel panel = level.Settings;
        EngineContext engine = level.Engine;

        // The expected numbers follow from steps of 10: effects go 100, 90, 80 and music goes 70,
        // 80. Each toggle is tapped once, so it ends opposite to where it began.
        level.Tap(panel.SfxDown);
        level.Tap(panel.SfxDown);
        level.Tap(panel.MusicUp);
        level.Tap(panel.Mute!.Button);
        level.Tap(panel.Vibration!.Button);
        level.Tap(panel.FullScreen!.Button);

        // ScreenShake is read with 1 as its fallback, so the expected 0 proves that the tap wrote
        // a value; a missing key would read as 1.
        Assert.Equal((80, 80, 1, 0, 1), (engine.Store.GetInt("SfxVolume"), engine.Store.GetInt("MusicVolume"), engine.Store.GetInt("Muted"), engine.Store.GetInt("ScreenShake", 1), engine.Store.GetInt("FullScreen")));
        Assert.Equal((0.8f, 0.8f, true), (engine.Audio.EffectsVolume, engine.Audio.MusicVolume, engine.Audio.Muted));
        Assert.Equal(("80%", "80%"), (panel.SfxValue!.Text, panel.MusicValue!.Text));
        Assert.Equal((true, false, true), (panel.Mute.On, panel.Vibration.On, panel.FullScreen.On));
        Assert.Equal(0.8f, panel.SfxBar!.FillAmount, 3);
    }

    [Fact]
    public void Volumes_Should_stop_at_0_and_100_with_the_step_that_would_pass_them_disabled()
    {
        using PauseLevel level = OpenFromPause(before: e => e.Store.SetInt("SfxVolume", 10));
        SettingsPanel panel = level.Settings;
        // Effects start at 10: the first tap reaches 0, the second changes nothing, and two taps
        // up give 20. Had the second tap gone to -10, the result would be 10. Music goes 70, 80,
        // 90, 100 and the fourth tap is ignored.
        level.Tap(panel.SfxDown);
        level.Tap(panel.SfxDown);
        level.Tap(panel.SfxUp);
        level.Tap(panel.SfxUp);
        level.Tap(panel.MusicUp);
        level.Tap(panel.MusicUp);
        level.Tap(panel.MusicUp);
        level.Tap(panel.MusicUp);

        Assert.Equal((20, 100), (level.Engine.Store.GetInt("SfxVolume"), level.Engine.Store.GetInt("MusicVolume")));
        Assert.False(panel.MusicUp!.Interactable);
        Assert.True(panel.SfxDown!.Interactable);
    }

    /// <summary>
    /// Volumes clamp to 0 to 100, so 250 reads as 100 and -5 as 0. Any nonzero mute value tried
    /// here counts as muted: 7 gives true, 0 gives false.
    /// </summary>
    [Theory]
    [InlineData(250, -5, 7, 100, 0, true)]
    [InlineData(-1, 101, 0, 0, 100, false)]
    public void Stored_values_out_of_range_Should_be_read_as_the_nearest_setting(int sfx, int music, int muted, int sfxShown, int musicShown, bool mutedShown)
    {
        using var engine = new EngineContext(3);
        engine.Store.SetInt("SfxVolume", sfx);
        engine.Store.SetInt("MusicVolume", music);
        engine.Store.SetInt("Muted", muted);
        PlayerSettings.Apply(engine);
        Assert.Equal((sfxShown / 100f, musicShown / 100f, mutedShown), (engine.Audio.EffectsVolume, engine.Audio.MusicVolume, engine.Audio.Muted));
    }

    [Fact]
    public void Settings_Should_survive_a_restart_of_the_session_through_the_store_file()
    {
        string data = Directory.CreateTempSubdirectory("swarmline-settings-").FullName;
        try
        {
            var first = new EngineContext(3);
            first.OpenStore(data);
            // The level's block ends before the second engine opens the same folder, so the two
            // sessions follow one another and don't overlap.
            using (PauseLevel level = OpenFromPause(engine: first))
            {
                level.Tap(level.Settings.MusicDown);
                level.Tap(level.Settings.Mute!.Button);
                level.Tap(level.Settings.FullScreen!.Button);
            }

            using (var second = new EngineContext(3))
            {
                second.OpenStore(data);
                // No panel is opened here: creating the session must by itself push the stored
                // volume and mute into the audio. Music is 0.6 because one step down from 70 was
                // stored.
                GameSession.Create(second, ShippedLevels.Directory, new LevelSettings(), autoplay: false);
                Assert.Equal((0.6f, true), (second.Audio.MusicVolume, second.Audio.Muted));
            }

            // The third engine checks the other reader of the store, the panel, which must show
            // the saved values when it opens.
            var third = new EngineContext(3);
            third.OpenStore(data);
            using PauseLevel again = OpenFromPause(engine: third);
            Assert.Equal("60%", again.Settings.MusicValue!.Text);
            Assert.True(again.Settings.FullScreen!.On);
        }
        finally
        {
            // The using declaration inside the try disposes its level at the end of that block,
            // before this delete runs.
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void With_no_shake_the_vibration_toggle_Should_show_off_and_leave_the_stored_choice_alone()
    {
        using PauseLevel level = OpenFromPause(new LevelSettings { NoShake = true }, e => e.Store.SetInt("ScreenShake", 1));
        SettingsToggle vibration = level.Settings.Vibration!;
        level.Tap(vibration.Button);
        Assert.False(vibration.On);
        Assert.False(vibration.Button.Interactable);
        Assert.Equal(1, level.Engine.Store.GetInt("ScreenShake"));
        Assert.NotNull(level.Engine.Find("ShakeLocked"));
    }

    [Fact]
    public void Closing_Should_go_back_to_the_pause_panel_it_was_opened_from()
    {
        using PauseLevel level = OpenFromPause();
        level.Tap(level.Settings.CloseButton);
        Assert.Equal(PauseView.Paused, level.Menu.View);
        level.Tap(level.Menu.SettingsButton);
        // Escape must close only the settings: the view returns to Paused and time stays at 0, so
        // the same key press doesn't also resume the run.
        level.Press(InputKey.Escape);
        Assert.Equal(PauseView.Paused, level.Menu.View);
        Assert.Equal(0f, level.Engine.Time.TimeScale);
    }

    [Fact]
    public void From_the_start_screen_Should_open_over_it_hold_the_level_and_close_back_to_it()
    {
        using var level = PauseLevel.Load();
        Assert.True(level.Menu.StartSettingsButton!.GameObject.ActiveInHierarchy);
        level.Tap(level.Menu.StartSettingsButton);
        Assert.Equal(PauseView.Settings, level.Menu.View);
        UIController ui = level.Engine.FindObjectOfType<UIController>()!;
        // Taps the spot where the start button lies beneath the open panel. If the panel let the
        // tap through, the run would begin and IsGameplay would be true.
        level.Tap(level.CentreOf(ui._startGame!.Transform));
        Assert.False(level.Hub.IsGameplay);

        level.Tap(level.Settings.CloseButton);
        // From the start screen there is no pause to return to, so closing leads to Closed with
        // time running at 1, unlike the pause route, which ends in Paused at 0.
        Assert.Equal(PauseView.Closed, level.Menu.View);
        Assert.Equal(1f, level.Engine.Time.TimeScale);
        level.StartRun();
        Assert.False(level.Menu.StartSettingsButton.GameObject.ActiveInHierarchy);
    }
}
