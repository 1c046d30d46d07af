/*
 * Loads a generated level scene into a real engine and checks what the player would see and touch.
 * Load parses a short level, registers and opens its scene and runs one frame; a test then finds
 * components by type, moves the pointer or the leader, and steps on. Pointer positions are screen
 * pixels, so control positions are first converted from canvas units. Settings that the scene
 * reads while it is built, such as coins or screen size, go in through the before callback.
 */
using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Input;
using Swarmline.Engine.UI;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

public sealed class LevelSceneTests
{
    /// <summary>
    /// The finish is appended right after the items, so non-empty items must end with a comma. The
    /// callback runs before the scene exists, which lets it set the store and the screen size. The
    /// caller owns the returned engine and disposes it.
    /// </summary>
    private static EngineContext Load(string items, bool dev = false, Action<EngineContext>? before = null)
    {
        var engine = new EngineContext(3);
        before?.Invoke(engine);
        LevelData level = LevelLoader.Parse("Level_1.json", $$"""{ "length": 120, "items": [ {{items}} { "type": "finish", "z": 100 } ] }""");
        engine.Scenes.Register(LevelSceneBuilder.Definition(level, 1, new LevelSettings { DeveloperButtons = dev }));
        engine.Scenes.LoadScene("Level_1");
        engine.Step(1f / 60f);
        return engine;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_developer_buttons_exist_only_when_asked_for(bool dev)
    {
        using EngineContext engine = Load("", dev);
        UIController ui = engine.FindObjectOfType<UIController>()!;
        Assert.Equal(dev, ui.plus is not null && ui.minus is not null && ui.clear is not null);
        Assert.Equal(dev, engine.Find("DevPlus") is not null);
    }

    [Fact]
    public void The_shop_shows_prices_and_whether_a_tap_will_buy()
    {
        using EngineContext engine = Load("", before: e => e.Store.SetInt("Coins", 120));
        engine.Step(1f / 60f);
        LevelingController shop = engine.FindObjectOfType<LevelingController>()!;
        // With 120 coins the bee at 150 is out of reach and the income at 100 is not, so one card
        // must show its off picture and the other its on picture.
        Assert.Equal(("150", "100"), (shop._addBeePrice!.Text, shop._incomePrice!.Text));
        Assert.Equal((shop._beeOff, shop._incomeOn), (shop._addBeeImage!.Sprite, shop._incrIncomeImage!.Sprite));
        Assert.Equal("120", engine.FindObjectOfType<UIController>()!._coinsValue!.Text);
    }

    [Fact]
    public void A_gate_shows_its_colour_and_label()
    {
        using EngineContext engine = Load("""{ "type": "gate", "z": 30, "x": 2, "sign": "subtrac", "value": 5 },""");
        IncreasementAreaController gate = engine.FindObjectOfType<IncreasementAreaController>()!;
        Assert.Equal("-5", gate._valueText!.Text);
        // Index 1 is the tint of a gate that takes bees away.
        Assert.Equal(gate._blueRedSprites[1], gate._wallImage!.Tint);
        Assert.Equal("Wall", gate.Tag);
    }

    [Fact]
    public void Pressing_the_start_control_starts_the_run_and_the_leader_advances()
    {
        using EngineContext engine = Load("");
        UIController ui = engine.FindObjectOfType<UIController>()!;
        Assert.True(UiLayout.TryGetCanvasRect(ui._startGame!.Transform, out Rect rect, out Canvas? canvas));
        // The pointer goes down and is never released in this test, so the press alone has to
        // start the run.
        engine.Input.SetPointer(true, canvas!.CanvasToScreen(rect.Center));
        for (int i = 0; i < 60; i++)
        {
            engine.Step(1f / 60f);
        }
        Assert.True(GameManager.singleton!.IsGameplay);
        float z = engine.FindObjectOfType<PlayerController>()!.Transform.Position.Z;
        // Sixty frames make one second. At about 11 units per second the leader covers close to
        // 11, and the lower bound leaves room for the frames the start takes.
        Assert.InRange(z, 10f, 11.5f);
    }

    // Shares of the screen from the lower-left corner: the bee's lane in the lower half, a bottom
    // corner beside the shop, the top; on a phone, a wide window and a full-screen monitor.
    [Theory]
    [InlineData(1080, 1920, 0.5f, 0.35f)]
    [InlineData(1080, 1920, 0.03f, 0.05f)]
    [InlineData(1080, 1920, 0.5f, 0.75f)]
    [InlineData(1280, 720, 0.5f, 0.35f)]
    [InlineData(1280, 720, 0.05f, 0.05f)]
    [InlineData(1280, 1024, 0.5f, 0.4f)]
    public void Holding_anywhere_outside_the_buttons_Should_start_the_level_and_steer_with_the_joystick(int width, int height, float x, float y)
    {
        using EngineContext engine = Load("", before: e => e.UI.Screen.SetSize(width, height));
        // Turns the shares into pixels: 0.5 and 0.35 of 1080x1920 give (540, 672).
        var at = new Vector2(width * x, height * y);

        engine.Input.SetPointer(true, at);
        // A single frame must be enough both to start the level and to give the touch to the
        // joystick, so the player need not press twice.
        engine.Step(1f / 60f);

        Assert.True(GameManager.singleton!.IsGameplay);
        Joystick stick = engine.FindObjectOfType<Joystick>()!;
        Assert.True(stick.IsTouching);
        // The stick centres itself on the touched pixel, so steering begins from where the finger
        // landed.
        Assert.Equal(at, stick.Center);
        // The start control hid itself, so the hold is the joystick's and it is drawn.
        Assert.Null(engine.UI.PressedObject);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1440)]
    public void A_click_on_a_shop_card_Should_buy_and_not_start_When_the_screen_has_any_size(int width, int height)
    {
        using EngineContext engine = Load("", before: e =>
        {
            // Enough coins for the card, so a failed purchase can only come from the click.
            e.Store.SetInt("Coins", 1000);
            e.UI.Screen.SetSize(width, height);
        });
        LevelingController shop = engine.FindObjectOfType<LevelingController>()!;
        Assert.True(UiLayout.TryGetCanvasRect(shop._addBee!.Transform, out Rect rect, out Canvas? canvas));
        Vector2 centre = canvas!.CanvasToScreen(rect.Center);
        // Checked before the click so that a card laid out off the screen is reported as such and
        // not as a failed purchase.
        Assert.True(engine.UI.Screen.Bounds.Contains(centre), $"the card's centre {centre} is off the {width}x{height} screen");

        // Press and release both come before the step, so a tap shorter than one frame must still
        // count as a click.
        engine.Input.SetPointer(true, centre);
        engine.Input.SetPointer(false, centre);
        engine.Step(1f / 60f);

        Assert.Equal(2, SaveController.GetAddBees());
        // The area around the cards starts the level on touch, so this shows that the card kept
        // the press for itself.
        Assert.False(GameManager.singleton!.IsGameplay);
    }

    [Theory]
    [InlineData("""{ "type": "swatter", "z": 4, "side": "left" },""", -1f)]
    [InlineData("""{ "type": "saw", "z": 4, "x": -3, "travel": "Long" },""", 1.5f)]
    public void Hazards_kill_the_bees_they_sweep_over(string hazard, float leaderX)
    {
        using EngineContext engine = Load(hazard, before: e => e.Store.SetInt("AddBees", 20));
        PlayerController leader = engine.FindObjectOfType<PlayerController>()!;
        Assert.Equal(20, leader._addBees.Count);
        // Puts the leader level with the hazard at z 4. The test does not start the run, so the
        // swarm stays there while the hazard sweeps.
        leader.Transform.Position = new Vector3(leaderX, 0f, 4f);
        // Called after the move so that the bees take their places around the new position.
        leader.RefreshPositions();
        for (int i = 0; i < 60 * 3; i++)
        {
            engine.Step(1f / 60f);
        }
        // Three seconds of sweeping must cost at least 5 of the 20 bees; losing all of them is
        // accepted too.
        Assert.InRange(leader._addBees.Count, 0, 15);
    }
}
