/*
 * Tests the honeycomb at the end of a level: bees become filled cells, and a full honeycomb pays
 * coins, moves on to the next honey type and empties the stored fill. Most tests build only the
 * finale through Finale, set off the ending with Finish, and compare the stored values, which
 * change at once, with the cells, which fill over later frames. The test of leaving a level boots
 * the shipped game over a real data directory instead, using BootShippedLevel, FinishLevel and
 * InterButton. The rest cover the progress bar, the display of collected honeycombs, the obstacle
 * and the trace.
 */
using System.Numerics;
using System.Text.Json;
using _Scripts;
using Swarmline.Engine;
using Swarmline.Engine.Effects;
using Swarmline.Engine.Navigation;
using Swarmline.Engine.Scenes;
using Swarmline.Engine.UI;
using Swarmline.Game.Content;
using Swarmline.Game.Tests.Monetization;
using AdsService = DefaultNamespace.AdsService;
using CommandAdsFactory = PebblewickGames.Ads.CommandAdsFactory;

namespace Swarmline.Game.Tests;

public sealed class HoneycombTests
{
    /// <summary>
    /// Builds a world holding only the finale, from a stored honey type, fill and number of
    /// collected honeycombs. The caller owns the returned world and disposes it.
    /// </summary>
    private static TestWorld Finale(int honeyType, int fill, out HoneycombSpawner spawner, int collected = 0)
    {
        HoneycombSpawner? built = null;
        var world = new TestWorld(c =>
        {
            // The stored values are written before the finale is built, so that it starts from
            // them and not from an empty store.
            SaveController.SetFill(fill);
            c.Store.SetInt("HoneyType", honeyType);
            c.Store.SetInt("CollectCount", collected);
            built = LevelSceneBuilder.BuildFinale(c, new LevelItem { Kind = LevelItemKind.Finish, Z = 0f });
        });
        // One frame is run before the spawner is handed out, so tests can read Current straight
        // away; it stays null for an unknown type.
        world.Engine.Step(1f / 60f);
        spawner = built!;
        return world;
    }

    /// <summary>
    /// Counts cells whose depth has reached the filled position within 0.0001. A cell still on its
    /// way is not counted, so the result tells how far the animation has come.
    /// </summary>
    private static int Filled(HoneycombController honeycomb) =>
        honeycomb.HoneyFill.Count(h => MathF.Abs(h.Transform.LocalPosition.Z - HoneycombController.FilledZ) < 1e-4f);

    /// <summary>
    /// The bee count has to be set before the event, because the fill is worked out from it while
    /// the event is being raised: the tests read the new stored fill directly after this call.
    /// </summary>
    private static void Finish(TestWorld world, int bees)
    {
        world.Hub.BeesCount = bees;
        world.Hub.RaiseFinalScreen();
    }

    /// <summary>
    /// Type 2 is the odd one with 21 cells, which the tests on completion and on the following
    /// honeycomb rely on.
    /// </summary>
    [Theory]
    [InlineData(0, 22)]
    [InlineData(1, 22)]
    [InlineData(2, 21)]
    public void Each_honey_type_has_its_own_honeycomb_and_cell_count(int type, int cells)
    {
        using TestWorld world = Finale(type, 0, out HoneycombSpawner spawner);
        HoneycombController honeycomb = spawner.Current!;
        Assert.Equal(cells, honeycomb.MaxCombs);
        Assert.Equal(cells, honeycomb.HoneyFill.Length);
        Assert.Equal(new[] { "HoneycombApple", "HoneycombUni", "HoneycombLike" }[type], honeycomb.GameObject.Name);
    }

    /// <summary>
    /// Type 5 lies outside the three known types: the spawner stays empty, with no fallback to
    /// another honeycomb.
    /// </summary>
    [Fact]
    public void An_unknown_honey_type_creates_no_honeycomb()
    {
        using TestWorld world = Finale(5, 0, out HoneycombSpawner spawner);
        Assert.Null(spawner.Current);
        Assert.Empty(spawner.Transform.Children);
    }

    /// <summary>
    /// Bees are divided by ten and the rest is dropped: 19 bees give 1 cell, 57 give 5. Starting
    /// from 3 cells, 57 bees end at 8, well below 22, so nothing is paid.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(19, 1)]
    [InlineData(57, 5)]
    public void Every_ten_bees_fill_one_cell_one_after_another(int bees, int cells)
    {
        using TestWorld world = Finale(0, 3, out HoneycombSpawner spawner);
        HoneycombController honeycomb = spawner.Current!;
        // Gives the cells stored earlier time to reach their place before the new ones are
        // counted.
        world.Run(1f);
        Assert.Equal(3, Filled(honeycomb));
        Finish(world, bees);
        // The store holds the final fill before the first new cell has moved, so leaving during
        // the animation loses nothing.
        Assert.Equal(3 + cells, SaveController.GetFill());
        if (cells > 1)
        {
            // Half way through the second cell's tween only the first new cell is full.
            world.Run(0.6f);
            // A cell takes 0.4 s: at 0.6 s the first is done and the second is half way, so 3 + 1
            // cells are full.
            Assert.Equal(4, Filled(honeycomb));
        }
        world.Run(0.4f * cells + 0.2f);
        Assert.Equal(3 + cells, Filled(honeycomb));
        Assert.Equal(0, SaveController.GetCoins());
        Assert.False(world.Hub.FullHoneycomb);
    }

    /// <summary>
    /// 35 bees earn 3 cells but only 2 are empty. The surplus cell is dropped, not carried over:
    /// the stored fill goes to 0 and the fill sequence holds 2 steps.
    /// </summary>
    [Fact]
    public void Twenty_of_twenty_two_and_35_bees_complete_the_honeycomb_pay_300_and_advance_the_honey_type()
    {
        using TestWorld world = Finale(0, 20, out HoneycombSpawner spawner, collected: 2);
        HoneycombController honeycomb = spawner.Current!;
        ParticleEffect blast = honeycomb.GetComponentInChildren<Swarmline.Engine.Effects.ParticleEffect>()!;
        Finish(world, 35);
        Assert.Equal(0, SaveController.GetFill());
        Assert.Equal(300, SaveController.GetCoins());
        Assert.True(world.Hub.FullHoneycomb);
        Assert.Equal(1, SaveController.GetHoneyType());
        Assert.Equal(3, SaveController.GetCollectCount());
        Assert.Equal(1, blast.PlayCount);
        Assert.Equal(2, honeycomb.FillSequence!.Count);
        // The two cells need 0.8 s, so after 1 s the honeycomb looks full although the stored fill
        // has been 0 since the finale.
        world.Run(1f);
        Assert.Equal(22, Filled(honeycomb));
    }

    /// <summary>
    /// The near miss to the test above: 20 + 1 = 21 is one short of 22, so the honey type and coins
    /// stay as they were.
    /// </summary>
    [Fact]
    public void Twenty_of_twenty_two_and_ten_bees_fill_one_cell_and_pay_nothing()
    {
        using TestWorld world = Finale(0, 20, out _);
        Finish(world, 10);
        Assert.Equal(21, SaveController.GetFill());
        Assert.Equal(0, SaveController.GetCoins());
        Assert.False(world.Hub.FullHoneycomb);
        Assert.Equal(0, SaveController.GetHoneyType());
    }

    /// <summary>
    /// With 21 cells, 20 + 1 completes it, and the type after 2 wraps round to 0.
    /// </summary>
    [Fact]
    public void A_full_honeycomb_of_type_two_is_followed_by_type_zero()
    {
        using TestWorld world = Finale(2, 20, out _);
        Finish(world, 10);
        Assert.Equal(0, SaveController.GetHoneyType());
        Assert.Equal(300, SaveController.GetCoins());
    }

    /// <summary>
    /// Covers a fill equal to the cell count, one above it and a negative one. The value is put
    /// right in the store too, not only in the honeycomb shown.
    /// </summary>
    [Theory]
    [InlineData(22)]
    [InlineData(30)]
    [InlineData(-4)]
    public void A_stored_fill_left_from_a_full_honeycomb_starts_the_new_one_empty(int stored)
    {
        using TestWorld world = Finale(1, stored, out HoneycombSpawner spawner);
        world.Run(1f);
        Assert.Equal(0, SaveController.GetFill());
        Assert.Equal(0, spawner.Current!.CurrentFill);
        Assert.Equal(0, Filled(spawner.Current));
    }

    /// <summary>
    /// The ways out of a finished level that the test below follows: the win panel's button, the ad
    /// button, or shutting the engine down during the finale and booting again.
    /// </summary>
    public enum LevelExit
    {
        NextButton,
        InterstitialButton,
        QuitMidFinale,
    }

    // The 21-cell honeycomb is followed by a 22-cell one: a leftover 21 would start it one cell short.
    [Theory]
    [InlineData(LevelExit.NextButton)]
    [InlineData(LevelExit.InterstitialButton)]
    [InlineData(LevelExit.QuitMidFinale)]
    public void A_completed_honeycomb_leaves_the_next_one_empty_however_its_level_is_left(LevelExit exit)
    {
        // A real directory is needed because the quitting case starts a second engine that must
        // find what the first one stored.
        string data = Directory.CreateTempSubdirectory("swarmline-honey-").FullName;
        try
        {
            EngineContext engine = BootShippedLevel(data, store =>
            {
                // Level 3 with a type 2 honeycomb at 20 of 21 cells, so ten bees complete it.
                store.SetInt(SaveController.LevelKey, 3);
                store.SetInt(SaveController.HoneyTypeKey, 2);
                store.SetInt(SaveController.FillKey, 20);
            });
            try
            {
                HoneycombController full = engine.FindObjectOfType<HoneycombController>()!;
                Assert.Equal((20, 21), (full.CurrentFill, full.MaxCombs));
                // Made while the first level runs and kept across scene loads, so it is still
                // there to be pressed after the win.
                InterButton? inter = exit == LevelExit.InterstitialButton ? InterButton.Add(engine) : null;
                FinishLevel(engine, 10);
                Assert.Equal(300, SaveController.GetCoins());
                Assert.Equal(0, SaveController.GetHoneyType());

                if (exit == LevelExit.QuitMidFinale)
                {
                    // One frame is far less than the 0.4 s a cell needs, so the engine is disposed
                    // with the animation unfinished. The second boot writes nothing to the store
                    // beforehand and sees only what was saved.
                    engine.Step(1f / 60f);
                    engine.Dispose();
                    engine = BootShippedLevel(data, _ => { });
                }
                else
                {
                    GameManager.singleton!.RaiseWinGame();
                    // The win is given a frame to take effect before a button is pressed, and the
                    // press another one before the next honeycomb is looked up.
                    engine.Step(1f / 60f);
                    if (inter is not null)
                    {
                        inter.Watch();
                    }
                    else
                    {
                        engine.FindObjectOfType<WinPanelController>()!._winButton!.OnClick.Invoke();
                    }
                    engine.Step(1f / 60f);
                }

                HoneycombController next = engine.FindObjectOfType<HoneycombController>()!;
                // Makes sure that a new level was really entered; the old honeycomb would make the
                // next checks meaningless.
                Assert.NotSame(full, next);
                Assert.Equal((0, 22), (next.CurrentFill, next.MaxCombs));
                // Read after the exit, so coins paid on the way out do not count. The next finale
                // must fill one cell and add no coins, which a leftover fill of 21 would break.
                int coins = SaveController.GetCoins();
                FinishLevel(engine, 10);
                Assert.Equal(1, SaveController.GetFill());
                Assert.Equal(coins, SaveController.GetCoins());
                Assert.False(GameManager.singleton!.FullHoneycomb);
            }
            finally
            {
                // The variable may by now hold the second engine, so the one in use is disposed
                // here. It goes before the directory is deleted, since its store lies there.
                engine.Dispose();
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// 20 + 2 cells complete the honeycomb and the stored fill drops to 0. A bar that read only the
    /// store would fall to 0% at the moment of success.
    /// </summary>
    [Fact]
    public void The_bar_of_a_completed_honeycomb_shows_it_full_though_the_stored_fill_is_spent()
    {
        using TestWorld world = Finale(0, 20, out _);
        var go = new GameObject(world.Engine, "Bar");
        HoneyProgressBar bar = go.AddComponent<HoneyProgressBar>();
        bar._honeyFill = new GameObject(world.Engine, "Text").AddComponent<UiText>();
        world.Engine.Step(1f / 60f);
        Finish(world, 20);
        world.Engine.Step(1f / 60f);
        Assert.Equal(0, SaveController.GetFill());
        Assert.Equal("100%", bar._honeyFill.Text);
    }

    /// <summary>
    /// 21 is the highest valid fill for 22 cells. It must not be mistaken for the full count of the
    /// 21-cell type and be cleared.
    /// </summary>
    [Fact]
    public void A_fill_stored_by_an_earlier_version_below_the_cell_count_keeps_loading_as_it_was()
    {
        using TestWorld world = Finale(0, 21, out HoneycombSpawner spawner);
        world.Run(1f);
        Assert.Equal(21, spawner.Current!.CurrentFill);
        Assert.Equal(21, Filled(spawner.Current));
        Assert.Equal(21, SaveController.GetFill());
    }

    /// <summary>Boots the shipped game over a store in <paramref name="data"/> and steps into the stored level.</summary>
    private static EngineContext BootShippedLevel(string data, Action<Swarmline.Engine.Storage.KeyValueStore> before)
    {
        var engine = new EngineContext(1);
        // The store is opened and prepared before the session is created, so the boot scene
        // already sees the test's values.
        before(engine.OpenStore(data));
        var session = GameSession.Create(engine, ShippedLevels.Directory, new LevelSettings(), autoplay: false);
        engine.Scenes.Register(new SceneDefinition("Boot", 0, session.BuildBoot));
        engine.Scenes.LoadScene(0);
        // Two frames lead from the boot scene into the stored level; the assertion below stops the
        // test if that ever takes longer.
        engine.Step(1f / 60f);
        engine.Step(1f / 60f);
        Assert.StartsWith("Level_", engine.Scenes.ActiveScene.Name, StringComparison.Ordinal);
        return engine;
    }

    /// <summary>
    /// Ends a whole shipped level, so unlike Finish it raises the honeycomb event before the final
    /// screen. It works on the hub of the current engine, with the bee count set before either
    /// event.
    /// </summary>
    private static void FinishLevel(EngineContext engine, int bees)
    {
        GameManager hub = GameManager.singleton!;
        hub.BeesCount = bees;
        hub.RaiseHonecomb();
        hub.RaiseFinalScreen();
    }

    /// <summary>The interstitial button of the ads view over fake units, kept across levels as the view is.</summary>
    private sealed class InterButton
    {
        private readonly FakeAdsService _ads = new();
        private AdsButtonInter _button = null!;

        /// <summary>
        /// Builds the real button and ads policy over a fake ad service. Both objects are marked to
        /// survive scene loads, because the button is created in one level and pressed when that
        /// level is over.
        /// </summary>
        public static InterButton Add(EngineContext engine)
        {
            var result = new InterButton();
            var runner = new GameObject(engine, "CoroutineRunner");
            runner.DontDestroyOnLoad();
            var policy = new AdsService(new CommandAdsFactory(result._ads, () => false), result._ads,
                runner.AddComponent<CoroutineRunner>(), PolicyHarness.Config(delay: 0f, cooldown: 1f, cap: -1), AdsEndpoints.Offline);
            var view = new GameObject(engine, "InterButton");
            view.DontDestroyOnLoad();
            result._button = view.AddComponent<AdsButtonInter>();
            result._button._button = view.AddComponent<UiButton>();
            result._button.Construct(policy);
            // The fake ad is marked ready before the frame is stepped; Watch later requires the
            // button to be visible.
            result._ads.Inter.Ready = true;
            engine.Step(1f / 60f);
            return result;
        }

        /// <summary>
        /// Presses the button as a player would and then reports the ad as finished, since the fake
        /// one does not end by itself. The caller must step a frame before looking at the next
        /// level.
        /// </summary>
        public void Watch()
        {
            Assert.True(_button.Button!.GameObject.ActiveSelf);
            _button.Button.OnClick.Invoke();
            _ads.Inter.Finish(true);
        }
    }

    /// <summary>
    /// No bees are needed for the growth. After 0.5 s the radius must be on its way, not jumped to
    /// its end, and after 3.5 s it must have stopped: the 0.02 above 3 leaves room for the last
    /// frame's overshoot.
    /// </summary>
    [Fact]
    public void The_finale_grows_the_honeycombs_obstacle_to_three()
    {
        using TestWorld world = Finale(0, 0, out HoneycombSpawner spawner);
        NavigationObstacle obstacle = spawner.Current!.GetComponent<NavigationObstacle>()!;
        Assert.True(obstacle.Carving);
        Finish(world, 0);
        world.Run(0.5f);
        Assert.InRange(obstacle.Radius, 0.6f, 2.99f);
        world.Run(3f);
        Assert.InRange(obstacle.Radius, 3f, 3.02f);
    }

    /// <summary>
    /// Rounded to the nearest per cent, not cut off: 7 of 22 is 31.8 and shows 32. A fill above the
    /// cell count stops at 100.
    /// </summary>
    [Theory]
    [InlineData(7, 22, 32)]
    [InlineData(11, 22, 50)]
    [InlineData(0, 21, 0)]
    [InlineData(30, 22, 100)]
    public void The_honey_bar_shows_the_stored_fill_in_whole_percent(int fill, int cells, int percent) =>
        Assert.Equal(percent, HoneyProgressBar.Percent(fill, cells));

    [Fact]
    public void The_honey_bar_on_the_level_screen_shows_seven_of_twenty_two_as_32_percent()
    {
        HoneyProgressBar? bar = null;
        using var world = new TestWorld(c =>
        {
            SaveController.SetFill(7);
            var go = new GameObject(c, "Bar");
            bar = go.AddComponent<HoneyProgressBar>();
            bar._foreground = go.AddComponent<UiImage>();
            bar._honeyFill = new GameObject(c, "Text").AddComponent<UiText>();
            // A wrong maximum on purpose: the bar has to replace it with the honeycomb's 22 cells.
            bar._maxFilling = 5;
        });
        world.Engine.Step(1f / 60f);
        Assert.Equal(22, bar!._maxFilling);
        Assert.Equal("32%", bar._honeyFill!.Text);
        Assert.Equal(7f / 22f, bar._foreground!.FillAmount, 4);
        // No event is raised, so the bar must read the store again by itself in the next frame. 25
        // of 22 is held at a full bar.
        SaveController.SetFill(25);
        world.Engine.Step(1f / 60f);
        Assert.Equal("100%", bar._honeyFill.Text);
        Assert.Equal(1f, bar._foreground.FillAmount);
    }

    /// <summary>
    /// With three models the fourth honeycomb starts again at the first. Columns alternate between
    /// x = -10 and 10, and z grows by 10 after every second one.
    /// </summary>
    [Fact]
    public void Collected_honeycombs_stand_two_per_row_using_the_display_models_in_turn()
    {
        using TestWorld world = Finale(0, 0, out _, collected: 4);
        HoneycombCollectSpawner display = world.Engine.FindObjectOfType<HoneycombCollectSpawner>()!;
        var placed = display.Transform.Children.Select(t => t.GameObject).ToList();
        Assert.Equal(["DisplayApple", "DisplayUni", "DisplayLike", "DisplayApple"], placed.Select(g => g.Name));
        Assert.Equal(
            [new Vector2(-10f, 10f), new Vector2(10f, 10f), new Vector2(-10f, 20f), new Vector2(10f, 20f)],
            placed.Select(g => new Vector2(g.Transform.LocalPosition.X, g.Transform.LocalPosition.Z)));
        // Four placed over three models leave the index at 1, the remainder of 4 / 3.
        Assert.Equal(1, display.index);
        Assert.Equal(4, display.gapZ);
    }

    /// <summary>
    /// The spawner itself still exists in the finale; it only has no children.
    /// </summary>
    [Fact]
    public void No_collected_honeycomb_places_no_display()
    {
        using TestWorld world = Finale(0, 0, out _, collected: 0);
        Assert.Empty(world.Engine.FindObjectOfType<HoneycombCollectSpawner>()!.Transform.Children);
    }

    [Fact]
    public void The_finale_is_traced_with_the_fill_before_and_after()
    {
        var stream = new MemoryStream();
        using TestWorld world = Finale(0, 20, out _);
        // Opened after the finale is built, so the trace covers just the ending, and Single
        // demands exactly one honeycomb line in it.
        world.Engine.Trace.Open(stream);
        Finish(world, 35);
        string line = System.Text.Encoding.UTF8.GetString(stream.ToArray()).Split('\n').Single(l => l.Contains("\"honeycomb\"", StringComparison.Ordinal));
        JsonElement e = System.Text.Json.JsonDocument.Parse(line).RootElement;
        Assert.Equal(20, e.GetProperty("before").GetInt32());
        // The traced value is the plain sum 20 + 3, neither capped at the 22 cells nor reset to
        // the 0 that ends up in the store.
        Assert.Equal(23, e.GetProperty("after").GetInt32());
        Assert.Equal(22, e.GetProperty("cells").GetInt32());
        Assert.True(e.GetProperty("full").GetBoolean());
    }
}
