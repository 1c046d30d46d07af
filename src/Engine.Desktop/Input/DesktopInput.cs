using System.Numerics;
using Raylib_cs;
using Swarmline.Engine.UI;

namespace Swarmline.Engine.Desktop.Input;

/// <summary>
/// Feeds the engine's input model from the mouse, touch and keyboard, flipped to the model's
/// lower-left origin. Left/Right or A/D push the joysticks fully and report the pointer as held
/// while down (steering that acts only while the pointer is held still works). Space presses the
/// start control: a press in one frame and its release in the next, at the centre of the active
/// button tagged <see cref="StartControlTag"/>, else of a button whose label says play, start or
/// tap, else at the centre of the screen (a tap anywhere).
/// </summary>
internal sealed class DesktopInput
{
    /// <summary>The tag that marks the UI button Space presses.</summary>
    public const string StartControlTag = "StartControl";

    private static readonly string[] StartWords = { "PLAY", "START", "TAP" };

    private readonly List<UiText> _texts = new();
    private int _spacePhase;
    private Vector2 _spacePoint;
    private bool _reported;
    private bool _lastHeld;
    private Vector2 _lastPosition;

    /// <summary>Reads the devices and reports them; <paramref name="blocked"/> (an overlay took the pointer) reports a released pointer.</summary>
    public void Update(EngineContext engine, bool blocked)
    {
        int h = engine.UI.Screen.Height;
        var inputState = engine.Input;
        if (blocked)
        {
            inputState.SetKeyboardAxis(0f, 0f);
            inputState.SetPointer(false, inputState.Position);
            _spacePhase = 0;
            _reported = false;
            return;
        }
        float axis = 0f;
        bool left = Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A);
        bool right = Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D);
        if (left)
        {
            axis -= 1f;
        }
        if (right)
        {
            axis += 1f;
        }
        inputState.SetKeyboardAxis(axis, 0f);

        if (_spacePhase == 0 && Raylib.IsKeyPressed(KeyboardKey.Space))
        {
            _spacePoint = FindStartControl(engine);
            _spacePhase = 1;
        }
        if (_spacePhase == 1)
        {
            inputState.SetPointer(true, _spacePoint);
            _spacePhase = 2;
            return;
        }
        if (_spacePhase == 2)
        {
            inputState.SetPointer(false, _spacePoint);
            _spacePhase = 0;
            _reported = false;
            return;
        }

        bool touch = Raylib.GetTouchPointCount() > 0;
        Vector2 raw = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var position = new Vector2(raw.X, h - raw.Y);
        bool held = touch || Raylib.IsMouseButtonDown(MouseButton.Left) || left || right;
        // Only what the devices changed is reported, so a pointer set by the game itself (the
        // autoplay bot's taps) is not overwritten by an idle mouse before the UI has seen it.
        if (!_reported || held != _lastHeld || position != _lastPosition)
        {
            inputState.SetPointer(held, position);
            _reported = true;
            _lastHeld = held;
            _lastPosition = position;
        }
    }

    private Vector2 FindStartControl(EngineContext engine)
    {
        Screen screen = engine.UI.Screen;
        Vector2 fallback = new(screen.Width / 2f, screen.Height / 2f);
        IReadOnlyList<Canvas> canvases = engine.UI.Canvases;
        Vector2? labelled = null;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            Canvas canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }
            var buttons = new List<UiButton>();
            canvas.GameObject.GetComponentsInChildren(buttons);
            foreach (UiButton b in buttons)
            {
                if (!b.IsActiveAndEnabled || !b.Interactable || !UiLayout.TryGetCanvasRect(b.Transform, out Rect r, out Canvas? c) || c is null)
                {
                    continue;
                }
                Vector2 centre = c.CanvasToScreen(r.Center);
                if (b.GameObject.CompareTag(StartControlTag))
                {
                    return centre;
                }
                if (labelled is null && SaysStart(b))
                {
                    labelled = centre;
                }
            }
        }
        return labelled ?? fallback;
    }

    private bool SaysStart(UiButton button)
    {
        _texts.Clear();
        button.GameObject.GetComponentsInChildren(_texts);
        foreach (UiText t in _texts)
        {
            foreach (string word in StartWords)
            {
                if (t.Text.Contains(word, StringComparison.OrdinalIgnoreCase))
                {
                    return true;
                }
            }
        }
        return false;
    }
}
