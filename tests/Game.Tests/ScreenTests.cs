/*
 * Tests the screens around a level: win and lose panels, upgrade shop, tutorial, start control,
 * progress bar and panel switcher. Pure price and reward formulas are checked directly; the rest
 * runs in a TestWorld whose callback seeds the store and builds the objects. A test then steps the
 * engine, raises an event on world.Hub or presses a control, usually steps again, and reads both
 * the widgets and SaveController.
 */
using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Audio;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Platform;
using Swarmline.Engine.Scenes;
using Swarmline.Engine.UI;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

public sealed class ScreenTests
{
    /// <summary>
    /// The rows give income first, while Reward takes bees first. The reward is not linear in bees:
    /// at income 1, the first 40 bees add 42 coins and the next 10 add 10.
    /// </summary>
    [Theory]
    [InlineData(1, 50, 210)]
    [InlineData(1, 40, 200)]
    [InlineData(1, 0, 158)]
    [InlineData(3, 30, 207)]
    [InlineData(5, 55, 256)]
    public void The_win_reward_grows_with_bees_and_income(int income, int bees, int coins) =>
        Assert.Equal(coins, WinPanelController.Reward(bees, income));

    /// <summary>
    /// The rows fit 25 + 1.25 × income, with ties going to the even number: 27.5 gives 28, 32.5
    /// gives 32 and 37.5 gives 38. Rounding halves up would turn the 32 into 33.
    /// </summary>
    [Theory]
    [InlineData(1, 26)]
    [InlineData(2, 28)]
    [InlineData(6, 32)]
    [InlineData(10, 38)]
    public void The_lose_consolation_rounds_half_to_even(int income, int coins) =>
        Assert.Equal(coins, LosePanelController.Consolation(income));

    /// <summary>
    /// A bee costs 150 × level and income costs 50 × level + 50, so at level 3 they are 450 and
    /// 200.
    /// </summary>
    [Theory]
    [InlineData(1, 150, 100)]
    [InlineData(2, 300, 150)]
    [InlineData(3, 450, 200)]
    [InlineData(10, 1500, 550)]
    public void Upgrade_prices_follow_the_level(int level, int bee, int income)
    {
        Assert.Equal(bee, LevelingController.AddBeePrice(level));
        Assert.Equal(income, LevelingController.IncomePrice(level));
    }

    /// <summary>
    /// Wires the bee half of the shop alone. The income widgets stay unset, so a test built on this
    /// also relies on the shop coping without them.
    /// </summary>
    private static LevelingController AddShop(EngineContext c)
    {
        LevelingController shop = new GameObject(c, "Shop").AddComponent<LevelingController>();
        shop._addBeeImage = new GameObject(c, "BeeImage").AddComponent<UiImage>();
        shop._beeOn = GameSprites.UpgradeBeeOn;
        shop._beeOff = GameSprites.UpgradeBeeOff;
        shop._addBeePrice = new GameObject(c, "BeePrice").AddComponent<UiText>();
        return shop;
    }

    /// <summary>
    /// Pins the boundary: 150 coins at level 1 is just enough, so the purchase must accept an equal
    /// balance. It leaves 0 coins, and with the next price at 300 the image turns to its off
    /// sprite.
    /// </summary>
    [Fact]
    public void Buying_a_bee_with_exactly_its_price_spends_all_and_adds_a_bee_at_once()
    {
        LevelingController? shop = null;
        PlayerController? player = null;
        using var world = new TestWorld(c =>
        {
            c.Store.SetInt("Coins", 150);
            shop = AddShop(c);
            player = TestWorld.AddLeader(c, Vector3.Zero);
        });
        world.Engine.Step(0.02f);
        Assert.Equal(GameSprites.UpgradeBeeOn, shop!._addBeeImage!.Sprite);
        shop.AddBeeIncreaseLevel();
        world.Engine.Step(0.02f);
        Assert.Equal((0, 2), (SaveController.GetCoins(), SaveController.GetAddBees()));
        Assert.Equal("300", shop._addBeePrice!.Text);
        Assert.Equal(GameSprites.UpgradeBeeOff, shop._addBeeImage.Sprite);
        Assert.Equal(2, player!._addBees.Count);
    }

    /// <summary>
    /// One coin short of the level 1 price of 100.
    /// </summary>
    [Fact]
    public void An_income_tap_without_enough_coins_changes_nothing()
    {
        LevelingController? shop = null;
        using var world = new TestWorld(c =>
        {
            c.Store.SetInt("Coins", 99);
            shop = AddShop(c);
        });
        shop!.IncomeIncreaseLevel();
        Assert.Equal((99, 1), (SaveController.GetCoins(), SaveController.GetIncome()));
    }

    /// <summary>
    /// The panels are templates, so their widgets come into being when a panel is created, not when
    /// the UI is built. Tests therefore look a panel up through the UI object after the win or loss
    /// has been raised and stepped.
    /// </summary>
    private static UIController AddUi(EngineContext c, Action<GameObject>? winExtra = null)
    {
        UIController ui = new GameObject(c, "UI").AddComponent<UIController>();
        ui._turorialHub = new GameObject(c, "Tutorial");
        ui._winPanel = new Template("Win", root =>
        {
            WinPanelController panel = root.AddComponent<WinPanelController>();
            panel._winButton = new GameObject(c, "Button").AddComponent<UiButton>();
            panel._scoreText = new GameObject(c, "Score").AddComponent<UiText>();
            winExtra?.Invoke(root);
        });
        ui._losePanel = new Template("Lose", root =>
        {
            LosePanelController panel = root.AddComponent<LosePanelController>();
            panel._restartlButton = new GameObject(c, "Button").AddComponent<UiButton>();
            panel._scoreText = new GameObject(c, "Score").AddComponent<UiText>();
        });
        return ui;
    }

    /// <summary>
    /// 30 bees at income 3 pay 207, as in the reward table above. The bee count must be set before
    /// the win is raised, because the panel works out its reward from it.
    /// </summary>
    [Fact]
    public void Winning_level_10_pays_the_reward_shows_it_and_moves_the_cycle_to_3()
    {
        UIController? ui = null;
        using var world = new TestWorld(c =>
        {
            c.Store.SetInt("Level", 10);
            c.Store.SetInt("Income", 3);
            ui = AddUi(c);
        });
        world.Engine.Step(0.02f);
        world.Hub.BeesCount = 30;
        world.Hub.RaiseWinGame();
        world.Engine.Step(0.02f);
        WinPanelController panel = ui!.GetComponentInChildren<WinPanelController>()!;
        Assert.Equal("Score: 207", panel._scoreText!.Text);
        Assert.Equal(207, SaveController.GetCoins());
        // In order: level 10 wraps to 3, and the level count and the passing count each go from 1
        // to 2.
        Assert.Equal((3, 2, 2), (SaveController.GetLevel(), SaveController.GetLevelCount(), SaveController.GetLevelPassingCount()));
        Assert.Equal(1, world.Engine.Haptics.CountOf(HapticKind.Success));
    }

    [Fact]
    public void The_win_button_clears_a_full_honeycomb_and_loads_the_advanced_level()
    {
        UIController? ui = null;
        using var world = new TestWorld(c => ui = AddUi(c));
        // The button loads the level by its stored number, which the win panel has already
        // advanced from 1 to 2. A scene with that index must be registered before the press; a
        // bare hub is enough.
        world.Engine.Scenes.Register(new SceneDefinition("Level_2", 2, (c, _) => new GameObject(c, "Hub").AddComponent<GameManager>()));
        world.Engine.Step(0.02f);
        world.Engine.Store.SetInt("Fill", 22);
        // The fill is reset through this flag, so the test sets it along with the stored 22.
        world.Hub.FullHoneycomb = true;
        world.Hub.RaiseWinGame();
        world.Engine.Step(0.02f);
        ui!.GetComponentInChildren<WinPanelController>()!._winButton!.OnClick.Invoke();
        world.Engine.Step(0.02f);
        Assert.Equal(0, SaveController.GetFill());
        Assert.Equal("Level_2", world.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_lost_level_pays_the_consolation_keeps_the_level_and_its_button_reloads_it()
    {
        UIController? ui = null;
        using var world = new TestWorld(c =>
        {
            c.Store.SetInt("Income", 6);
            ui = AddUi(c);
        });
        world.Engine.Step(0.02f);
        world.Hub.RaiseLoseGame();
        world.Engine.Step(0.02f);
        LosePanelController panel = ui!.GetComponentInChildren<LosePanelController>()!;
        Assert.Equal("Score: 32", panel._scoreText!.Text);
        Assert.Equal((32, 1), (SaveController.GetCoins(), SaveController.GetLevel()));
        Assert.Equal(1, world.Engine.Haptics.CountOf(HapticKind.Failure));
        // Taken before the press, because world.Hub follows the current scene. The reloaded level
        // has the same name, so a different hub is the proof that it was really rebuilt.
        GameManager first = world.Hub;
        panel._restartlButton!.OnClick.Invoke();
        world.Engine.Step(0.02f);
        Assert.Equal("Level_1", world.Engine.Scenes.ActiveScene.Name);
        Assert.NotSame(first, world.Hub);
    }

    /// <summary>
    /// Whether the tutorial has been shown outlives the scene. Loading again runs the build
    /// callback a second time and makes a new UIController, which must find that the tutorial has
    /// had its turn.
    /// </summary>
    [Fact]
    public void The_tutorial_shows_on_the_first_level_of_a_run_only()
    {
        UIController? ui = null;
        using var world = new TestWorld(c => ui = AddUi(c));
        world.Engine.Step(0.02f);
        // Kept in its own variable, since the callback assigns ui again when the scene is rebuilt.
        UIController first = ui!;
        Assert.True(first._turorialHub!.ActiveSelf);
        world.Hub.LoadNextLevel();
        world.Engine.Step(0.02f);
        UIController second = world.Engine.FindObjectOfType<UIController>(includeInactive: true)!;
        Assert.NotSame(first, second);
        Assert.False(second._turorialHub!.ActiveSelf);
    }

    [Fact]
    public void Starting_hides_the_start_control_sets_gameplay_and_slides_the_groups()
    {
        UIController? ui = null;
        using var world = new TestWorld(c =>
        {
            ui = AddUi(c);
            ui._startGame = new GameObject(c, "Start").AddComponent<UiButton>();
            ui._startGame.GameObject.AddComponent<CustomButton>();
            ui._gameplayUI = new GameObject(c, "Gameplay");
            ui._levelingHub = new GameObject(c, "Shop");
        });
        world.Engine.Step(0.02f);
        // The press itself starts the game, without waiting for a release or click, and the
        // handler does not need the event data.
        ui!._startGame!.GetComponent<CustomButton>()!.OnPointerDown(null!);
        // 55 steps, enough for both groups to finish sliding before their heights are compared.
        world.Run(1.1f, 0.02f);
        Assert.True(world.Hub.IsGameplay);
        Assert.False(ui._startGame.GameObject.ActiveSelf);
        Assert.Equal(UIController.GameplayShownY, ui._gameplayUI!.Transform.LocalPosition.Y, 2);
        Assert.Equal(UIController.ShopHiddenY, ui._levelingHub!.Transform.LocalPosition.Y, 2);
        Assert.False(ui._turorialHub!.ActiveSelf);
    }

    /// <summary>
    /// The badge must keep the number it showed at the start. If it read the count again on each
    /// step, it would jump to 2 while the win panel is open.
    /// </summary>
    [Fact]
    public void The_badge_keeps_the_level_won_while_the_win_panel_advances_the_count()
    {
        ProgressBarController? bar = null;
        using var world = new TestWorld(c =>
        {
            bar = new GameObject(c, "Bar").AddComponent<ProgressBarController>();
            bar._lvlNumber = new GameObject(c, "Number").AddComponent<UiText>();
        });
        world.Engine.Step(0.02f);
        Assert.Equal("1", bar!._lvlNumber!.Text);
        world.Hub.RaiseWinGame();
        SaveController.IncreaseLevelCount();
        world.Engine.Step(0.02f);
        Assert.Equal((2, "1"), (SaveController.GetLevelCount(), bar._lvlNumber.Text));
    }

    /// <summary>
    /// The bar gets no reference to the leader or the finish; they carry the tags that mark them.
    /// With the finish 100 units ahead, standing at 0 gives a fill of 0 and standing at 100 gives
    /// 1.
    /// </summary>
    [Fact]
    public void The_progress_bar_is_empty_at_the_start_and_full_at_the_finish()
    {
        ProgressBarController? bar = null;
        GameObject? player = null;
        using var world = new TestWorld(c =>
        {
            player = new GameObject(c, "Leader") { Tag = "Player" };
            new GameObject(c, "Finish") { Tag = "Finish" }.Transform.Position = new Vector3(0f, 0f, 100f);
            bar = new GameObject(c, "Bar").AddComponent<ProgressBarController>();
            bar._foreground = new GameObject(c, "Fill").AddComponent<UiImage>();
            bar._lvlNumber = new GameObject(c, "Number").AddComponent<UiText>();
        });
        world.Engine.Step(0.02f);
        Assert.Equal(0f, bar!._foreground!.FillAmount);
        Assert.Equal("1", bar._lvlNumber!.Text);
        player!.Transform.Position = new Vector3(0f, 0f, 100f);
        world.Engine.Step(0.02f);
        Assert.Equal(1f, bar._foreground.FillAmount);
    }

    [Fact]
    public void The_panel_switcher_shows_one_panel_and_remembers_the_last_choice()
    {
        using var world = new TestWorld();
        UIPanelsController switcher = new GameObject(world.Engine, "Panels").AddComponent<UIPanelsController>();
        for (int i = 0; i < 5; i++)
        {
            switcher._panels.Add(new UIPanelsController.Panel { panel = new GameObject(world.Engine, "P" + i) });
        }
        switcher.ChangeWindow(4);
        switcher.ChangeWindow(2);
        // The previous choice moves into lastWindow on each change, so 4 and then 2 leaves current
        // 2 and last 4.
        Assert.Equal((2, 4), (switcher.currentWindow, switcher.lastWindow));
        Assert.Equal(new[] { false, false, true, false, false }, switcher._panels.Select(p => p.panel!.ActiveSelf));

        var log = new MemoryLogSink();
        world.Engine.Log.AddSink(log);
        // With no clip set, the call returns quietly. Once a clip is set, the missing AudioSource
        // on the object is reported as one error.
        switcher.ClickSound();
        Assert.Equal(0, world.Engine.Log.ErrorCount);
        switcher._click = new AudioClip(GameSounds.Pop, 0.1f);
        switcher.ClickSound();
        Assert.Equal(1, world.Engine.Log.ErrorCount);
    }
}
