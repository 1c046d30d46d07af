/*
 * Runs the game session from the boot scene onward: choosing the stored level, falling back when
 * no scene matches, restarting, a full bot-played win and parsing of KEY=VALUE settings. Boot
 * leaves the engine in the boot scene, and the next step moves it into a level. The caller owns
 * the returned engine and must dispose it.
 */
using Swarmline.Engine;
using Swarmline.Engine.Scenes;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

public sealed class SessionTests
{
    private static (EngineContext Engine, GameSession Session) Boot(bool autoplay, Action<EngineContext>? before = null)
    {
        var engine = new EngineContext(1);
        // Runs before the session exists, so values put in the store here are what the boot scene
        // reads.
        before?.Invoke(engine);
        var session = GameSession.Create(engine, ShippedLevels.Directory, new LevelSettings(), autoplay);
        engine.Scenes.Register(new SceneDefinition("Boot", 0, session.BuildBoot));
        engine.Scenes.LoadScene(0);
        return (engine, session);
    }

    [Theory]
    [InlineData(1, "Level_1")]
    [InlineData(10, "Level_10")]
    [InlineData(42, "Level_1")]
    [InlineData(-3, "Level_1")]
    public void The_boot_scene_loads_the_stored_level_or_falls_back_to_level_1(int stored, string scene)
    {
        (EngineContext? engine, GameSession _) = Boot(false, e => e.Store.SetInt("Level", stored));
        using (engine)
        {
            engine.Step(1f / 60f);
            Assert.Equal(scene, engine.Scenes.ActiveScene.Name);
            // A number outside 1 to 10 logs one error and plays level 1, but the stored number is
            // left as it was.
            Assert.Equal(stored is < 1 or > 10 ? 1 : 0, engine.Log.ErrorCount);
            Assert.Equal(stored, SaveController.GetLevel());
        }
    }

    [Fact]
    public void A_win_that_advances_past_any_scene_reports_it_and_plays_level_1_again()
    {
        (EngineContext? engine, GameSession _) = Boot(false, e => e.Store.SetInt("Level", 42));
        using (engine)
        {
            engine.Step(1f / 60f);
            // NextLevel is a plain increment, 42 to 43, with no wrap. The second load therefore
            // misses as well and brings the error count to 2.
            SaveController.NextLevel();
            GameManager.singleton!.LoadNextLevel();
            engine.Step(1f / 60f);
            engine.Step(1f / 60f);
            Assert.Equal("Level_1", engine.Scenes.ActiveScene.Name);
            Assert.Equal(43, SaveController.GetLevel());
            Assert.Equal(2, engine.Log.ErrorCount);
        }
    }

    [Fact]
    public void Restart_passes_through_the_boot_scene_back_into_the_level()
    {
        (EngineContext? engine, GameSession _) = Boot(false, e => e.Store.SetInt("Level", 4));
        using (engine)
        {
            engine.Step(1f / 60f);
            engine.FindObjectOfType<UIController>()!.Restart();
            // Restart switches to the boot scene within the call; the following step loads the
            // level.
            Assert.Equal("Boot", engine.Scenes.ActiveScene.Name);
            engine.Step(1f / 60f);
            Assert.Equal("Level_4", engine.Scenes.ActiveScene.Name);
        }
    }

    [Fact]
    public void The_bot_wins_the_first_level_from_a_fresh_install_and_goes_on_to_the_next()
    {
        (EngineContext? engine, GameSession? session) = Boot(true);
        using (engine)
        {
            // At most 2400 steps, or 40 s of game time, so a bot that never wins fails the test
            // instead of hanging it.
            for (int i = 0; i < 60 * 40 && session.Wins == 0; i++)
            {
                engine.Step(1f / 60f);
            }
            // One more step after the win is counted, so that the level has advanced by the time
            // it is read.
            engine.Step(1f / 60f);
            Assert.Equal(1, session.Wins);
            Assert.Equal(0, session.Losses);
            Assert.Equal(2, SaveController.GetLevel());
            // Nothing here presses the win button; autoplay has 5 s to move on by itself.
            for (int i = 0; i < 60 * 5 && engine.Scenes.ActiveScene.Name != "Level_2"; i++)
            {
                engine.Step(1f / 60f);
            }
            Assert.Equal("Level_2", engine.Scenes.ActiveScene.Name);
            Assert.True(SaveController.GetCoins() > 0);
        }
    }

    [Theory]
    [InlineData("Level=10", "Level", 10)]
    [InlineData("Coins=-500", "Coins", -500)]
    [InlineData("HoneyType=2", "HoneyType", 2)]
    public void A_setting_names_one_of_the_nine_keys_and_a_whole_number(string text, string key, int value)
    {
        // Null means success, and a text describes the problem otherwise.
        Assert.Null(GameSession.TryParseSetting(text, out string k, out int v));
        Assert.Equal((key, value), (k, v));
    }

    /// <summary>
    /// Keys are case-sensitive, and an empty key counts as a malformed setting, not an unknown key.
    /// 99999999999 is whole but exceeds the int maximum of 2147483647, so it gets the same message
    /// as 12.5.
    /// </summary>
    [Theory]
    [InlineData("Level", "KEY=VALUE")]
    [InlineData("level=3", "unknown key 'level'")]
    [InlineData("Coins=12.5", "not a whole number")]
    [InlineData("Coins=99999999999", "not a whole number")]
    [InlineData("=4", "KEY=VALUE")]
    public void A_bad_setting_says_what_is_wrong(string text, string problem) =>
        Assert.Contains(problem, GameSession.TryParseSetting(text, out _, out _));
}
