using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Input;
using Swarmline.Engine.UI;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

/// <summary>A level scene with its screen and pause menu, driven through the input model as the presenter drives it.</summary>
internal sealed class PauseLevel : IDisposable
{
    public const float Dt = 1f / 60f;

    // One bee against forty enemies a short way ahead: left running, the level is lost within seconds.
    public const string LosingItems = """{ "type": "enemyArea", "z": 15, "value": 40 },""";

    private PauseLevel(EngineContext engine)
    {
        Engine = engine;
    }

    public EngineContext Engine { get; }

    public PauseMenu Menu => Engine.FindObjectOfType<PauseMenu>()!;

    public SettingsPanel Settings => Engine.FindObjectOfType<SettingsPanel>(includeInactive: true)!;

    public GameManager Hub => GameManager.Of(Engine)!;

    public float LeaderZ => Engine.FindObjectOfType<PlayerController>()!.Transform.Position.Z;

    public static PauseLevel Load(string items = "", LevelSettings? settings = null, Action<EngineContext>? before = null, EngineContext? engine = null)
    {
        engine ??= new EngineContext(3);
        before?.Invoke(engine);
        LevelData level = LevelLoader.Parse("Level_1.json", $$"""{ "length": 120, "items": [ {{items}} { "type": "finish", "z": 100 } ] }""");
        engine.Scenes.Register(LevelSceneBuilder.Definition(level, 1, settings ?? new LevelSettings()));
        engine.Scenes.LoadScene("Level_1");
        engine.Step(Dt);
        return new PauseLevel(engine);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Dt);
        }
    }

    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / Dt));

    /// <summary>Holds the pointer on the start control, as a player does to start and steer.</summary>
    public void StartRun()
    {
        Engine.Input.SetPointer(true, CentreOf(Engine.FindObjectOfType<UIController>()!._startGame!.Transform));
        Step(2);
        Assert.True(Hub.IsGameplay);
    }

    /// <summary>A tap (press, then release a frame later) at the centre of <paramref name="button"/>, where the player would tap it.</summary>
    public void Tap(UiButton? button)
    {
        Assert.NotNull(button);
        Tap(CentreOf(button.Transform));
    }

    public void Tap(Vector2 at)
    {
        bool held = Engine.Input.Held;
        Vector2 back = Engine.Input.Position;
        if (held)
        {
            Engine.Input.SetPointer(false, back);
            Step();
        }
        Engine.Input.SetPointer(true, at);
        Step();
        Engine.Input.SetPointer(false, at);
        Step();
    }

    public void Press(InputKey key)
    {
        Engine.Input.PressKey(key);
        Step();
    }

    public Vector2 CentreOf(Transform element)
    {
        Assert.True(UiLayout.TryGetCanvasRect(element, out Rect rect, out Canvas? canvas));
        return canvas!.CanvasToScreen(rect.Center);
    }

    public void Dispose() => Engine.Dispose();
}
