using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.UI;

namespace Swarmline.Game.Content;

/// <summary>
/// The level screen on a 1080 x 1920 canvas. The top band holds two rows: the restart button (with
/// room beside it for one more), the level badge and bar and the coin counter in the first; the ad
/// offers, or in the finale the honey bar, in the second. The play lane below it stays clear; the
/// bottom <see cref="BannerReserve"/> belongs to the banner, and the shop stands above it. The
/// positions fit the slides of <see cref="UIController"/>.
/// </summary>
internal static class LevelScreen
{
    /// <summary>Canvas units below the safe area's top edge where the play lane begins.</summary>
    public const float TopBand = 280f;

    /// <summary>Canvas units above the safe area's bottom edge kept free for the banner.</summary>
    public const float BannerReserve = 160f;

    /// <summary>Centre of the top band's second row, below the safe area's top edge.</summary>
    public const float SecondRowY = 220f;

    /// <summary>The honey bar's local x before it slides in from the right.</summary>
    public const float HoneyHiddenX = 1200f;

    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    public static UIController Build(EngineContext c, LevelSettings settings)
    {
        var root = new GameObject(c, "Canvas");
        root.AddComponent<Canvas>();
        Transform t = root.Transform;

        // The start control covers the whole screen, notches included; the safe area above it holds
        // everything that must stay clear of them.
        UiButton start = BuildStartControl(c, t);
        GameObject safe = UiBuild.Stretch(c, t, "SafeArea");
        AdaptiveUi fit = safe.AddComponent<AdaptiveUi>();
        fit._panel = safe.GetComponent<UiRect>();
        fit.canvas = root.GetComponent<Canvas>();
        Transform s = safe.Transform;

        // A soft header behind the top band: scene labels are not drawn under UI, so none peeks
        // out between the band's pieces.
        GameObject header = UiBuild.Element(c, s, "Header", new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, TopBand), Vector2.Zero).GameObject;
        UiBuild.Image(header, Ui.Panel.WithAlpha(0.22f));
        GameObject tutorial = BuildTutorial(c, s);
        GameObject shop = BuildShop(c, s);
        GameObject gameplay = BuildGameplay(c, s, out UiButton restart);
        BuildProgressBar(c, s);
        UiText coins = BuildCoinCounter(c, s);
        PauseScreen.Build(c, gameplay.Transform, settings);

        // The honey bar has a safe-area layer of its own, so that the win panel can be put under it.
        GameObject top = UiBuild.Stretch(c, t, "TopLayer");
        AdaptiveUi topFit = top.AddComponent<AdaptiveUi>();
        topFit._panel = top.GetComponent<UiRect>();
        topFit.canvas = fit.canvas;
        GameObject honey = BuildHoneyBar(c, top.Transform);

        UIController ui = root.AddComponent<UIController>();
        ui._startGame = start;
        ui._turorialHub = tutorial;
        ui._levelingHub = shop;
        ui._gameplayUI = gameplay;
        ui._restart = restart;
        ui._honeyProgressBar = honey;
        ui._coinsValue = coins;
        ui._winPanel = GameTemplates.WinPanel;
        ui._losePanel = GameTemplates.LosePanel;
        if (settings.DeveloperButtons)
        {
            var left = new Vector2(0f, 0.5f);
            ui.plus = Ui.Button(c, s, "DevPlus", "+200", left, new Vector2(100f, 300f), new Vector2(160f, 90f), Ui.Panel, 40);
            ui.minus = Ui.Button(c, s, "DevMinus", "-200", left, new Vector2(100f, 190f), new Vector2(160f, 90f), Ui.Panel, 40);
            ui.clear = Ui.Button(c, s, "DevClear", "CLEAR", left, new Vector2(100f, 80f), new Vector2(160f, 90f), Ui.Panel, 36);
        }
        return ui;
    }

    private static UiButton BuildStartControl(EngineContext c, Transform parent)
    {
        // The whole screen is the start control: the buttons built after it lie above it and take
        // their own presses, a hold anywhere else (the bee and the thumb are in the lower half) starts.
        GameObject area = UiBuild.Stretch(c, parent, "StartControl");
        UiBuild.Image(area, Color.Clear, raycast: true);
        UiButton button = area.AddComponent<UiButton>();
        button.Shortcut = UiShortcut.Submit;
        area.AddComponent<CustomButton>();
        // A dark pill under the prompt so it reads on the light track.
        GameObject pill = UiBuild.Rect(c, area.Transform, "HintPill", Middle, new Vector2(0f, 440f), new Vector2(760f, 150f));
        UiBuild.Image(pill, Ui.Panel, SpriteHandle.Rounded);
        UiBuild.Text(c, area.Transform, "Hint", "HOLD TO START", 84, Middle, new Vector2(0f, 440f), new Vector2(740f, 120f), Ui.Honey);
        return button;
    }

    private static GameObject BuildTutorial(EngineContext c, Transform parent)
    {
        GameObject group = UiBuild.Rect(c, parent, "Tutorial", Middle, new Vector2(0f, 280f), new Vector2(600f, 260f));
        GameObject pill = UiBuild.Rect(c, group.Transform, "TextPill", Middle, new Vector2(0f, 0f), new Vector2(500f, 84f));
        UiBuild.Image(pill, Ui.Panel, SpriteHandle.Rounded);
        UiBuild.Text(c, group.Transform, "Text", "DRAG TO STEER", 54, Middle, new Vector2(0f, 0f), new Vector2(480f, 80f), Ui.Cream);
        GameObject track = UiBuild.Rect(c, group.Transform, "Track", Middle, new Vector2(0f, -80f), new Vector2(420f, 16f));
        UiBuild.Image(track, Ui.Panel.WithAlpha(0.45f), SpriteHandle.Pill);
        GameObject hand = UiBuild.Rect(c, group.Transform, "Hand", Middle, new Vector2(-150f, -135f), new Vector2(130f, 130f));
        UiBuild.Image(hand, Color.White, GameSprites.Hand);
        hand.AddComponent<TutorialControllers>();
        return group;
    }

    private static GameObject BuildShop(EngineContext c, Transform parent)
    {
        // Its bottom edge stands on the banner's strip.
        GameObject shop = UiBuild.Rect(c, parent, "Shop", new Vector2(0.5f, 0f), new Vector2(0f, BannerReserve + 20f + 190f), new Vector2(1000f, 380f));
        LevelingController controller = shop.AddComponent<LevelingController>();
        controller._beeOn = GameSprites.UpgradeBeeOn;
        controller._beeOff = GameSprites.UpgradeBeeOff;
        controller._incomeOn = GameSprites.UpgradeIncomeOn;
        controller._incomeOff = GameSprites.UpgradeIncomeOff;
        controller._addBee = Card(c, shop.Transform, "AddBeeCard", -250f, "BEES", out controller._addBeeImage, out controller._addBeeLvl, out controller._addBeePrice);
        controller._incrIncome = Card(c, shop.Transform, "IncomeCard", 250f, "INCOME", out controller._incrIncomeImage, out controller._incomeLvl, out controller._incomePrice);
        return shop;
    }

    private static UiButton Card(EngineContext c, Transform parent, string name, float x, string title, out UiImage? image, out UiText? level, out UiText? price)
    {
        GameObject card = UiBuild.Rect(c, parent, name, Middle, new Vector2(x, 0f), new Vector2(440f, 360f));
        image = UiBuild.Image(card, Color.White, raycast: true);
        UiButton button = card.AddComponent<UiButton>();
        Ui.Clicks(c, button);
        UiBuild.Text(c, card.Transform, "Title", title, 52, Top, new Vector2(0f, -50f), new Vector2(420f, 70f), Color.White);
        level = UiBuild.Text(c, card.Transform, "Level", "1", 46, Top, new Vector2(0f, -118f), new Vector2(420f, 60f), Ui.Cream);
        GameObject coin = UiBuild.Rect(c, card.Transform, "CoinIcon", new Vector2(0.5f, 0f), new Vector2(-90f, 70f), new Vector2(64f, 64f));
        UiBuild.Image(coin, Ui.Honey, GameSprites.Coin);
        price = UiBuild.Text(c, card.Transform, "Price", "0", 60, new Vector2(0.5f, 0f), new Vector2(40f, 70f), new Vector2(240f, 80f), Color.White);
        return button;
    }

    private static GameObject BuildGameplay(EngineContext c, Transform parent, out UiButton restart)
    {
        // As wide as the safe area, so that on a wide screen its buttons stand at the edges, the pause
        // button under the coin counter.
        GameObject group = UiBuild.Element(c, parent, "GameplayUI", new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0f, 140f), new Vector2(0f, UIController.GameplayHiddenY)).GameObject;
        restart = Ui.Button(c, group.Transform, "Restart", "", new Vector2(0f, 0.5f), new Vector2(85f, 0f), new Vector2(110f, 110f), Ui.Panel);
        GameObject icon = UiBuild.Rect(c, restart.Transform, "Icon", Middle, Vector2.Zero, new Vector2(70f, 70f));
        UiBuild.Image(icon, Color.White, GameSprites.Restart);
        return group;
    }

    private static GameObject BuildHoneyBar(EngineContext c, Transform parent)
    {
        GameObject bar = UiBuild.Rect(c, parent, "HoneyProgressBar", Top, new Vector2(HoneyHiddenX, -SecondRowY), new Vector2(700f, 76f));
        UiBuild.Image(bar, Ui.Panel, SpriteHandle.Rounded);
        GameObject fill = UiBuild.Rect(c, bar.Transform, "Fill", Middle, Vector2.Zero, new Vector2(664f, 48f));
        UiImage image = UiBuild.Image(fill, Ui.Honey, SpriteHandle.Rounded);
        image.Type = ImageType.Filled;
        image.FillAmount = 0f;
        UiText percent = UiBuild.Text(c, bar.Transform, "Percent", "0%", 44, Middle, Vector2.Zero, new Vector2(664f, 56f), Color.White);
        HoneyProgressBar progress = bar.AddComponent<HoneyProgressBar>();
        progress._foreground = image;
        progress._honeyFill = percent;
        progress._maxFilling = 22;
        // Hidden until the finale: on a wide canvas its waiting place off to the right is on screen.
        bar.SetActive(false);
        return bar;
    }

    private static void BuildProgressBar(EngineContext c, Transform parent)
    {
        // Leaves x 150 to 260 of the first row free beside the restart button.
        GameObject group = UiBuild.Rect(c, parent, "LevelProgress", Top, new Vector2(-25f, -85f), new Vector2(470f, 70f));
        ProgressBarController bar = group.AddComponent<ProgressBarController>();
        GameObject back = UiBuild.Rect(c, group.Transform, "Back", Middle, new Vector2(60f, 0f), new Vector2(350f, 40f));
        UiBuild.Image(back, Ui.Panel, SpriteHandle.Rounded);
        GameObject fill = UiBuild.Rect(c, back.Transform, "Fill", Middle, Vector2.Zero, new Vector2(338f, 28f));
        UiImage image = UiBuild.Image(fill, Ui.Honey, SpriteHandle.Rounded);
        image.Type = ImageType.Filled;
        image.FillAmount = 0f;
        bar._foreground = image;
        GameObject badge = UiBuild.Rect(c, group.Transform, "Badge", new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(104f, 104f));
        UiBuild.Image(badge, Ui.Honey, SpriteHandle.Ellipse);
        UiBuild.Text(c, badge.Transform, "Caption", "LEVEL", 22, Middle, new Vector2(0f, 30f), new Vector2(104f, 28f), Ui.Panel);
        bar._lvlNumber = UiBuild.Text(c, badge.Transform, "Number", "1", 50, Middle, new Vector2(0f, -13f), new Vector2(104f, 56f), Ui.Panel);
    }

    private static UiText BuildCoinCounter(EngineContext c, Transform parent)
    {
        GameObject pill = UiBuild.Rect(c, parent, "Coins", new Vector2(1f, 1f), new Vector2(-170f, -85f), new Vector2(280f, 90f));
        UiBuild.Image(pill, Ui.Panel, SpriteHandle.Rounded);
        GameObject icon = UiBuild.Rect(c, pill.Transform, "Icon", new Vector2(0f, 0.5f), new Vector2(45f, 0f), new Vector2(70f, 70f));
        UiBuild.Image(icon, Ui.Honey, GameSprites.Coin);
        return UiBuild.Text(c, pill.Transform, "Value", "0", 56, Middle, new Vector2(30f, 0f), new Vector2(190f, 80f), Color.White);
    }
}
