using System.Numerics;
using Raylib_cs;
using Swarmline.Engine.Input;
using Swarmline.Engine.UI;

namespace Swarmline.Engine.Desktop.Input;

/// <summary>
/// Feeds the engine's input model from the mouse, touch and keyboard, flipped to the model's
/// lower-left origin. Left/Right or A/D push the joysticks fully and report the pointer as held
/// while down (steering that acts only while the pointer is held still works). Keys press the
/// buttons that declare their shortcut: a press in one frame and its release in the next, at the
/// centre of the topmost showing button. Space and Enter submit (with no submit button showing, a
/// tap at the centre of the screen); Esc cancels when a cancel button shows.
/// </summary>
internal sealed class DesktopInput
{
    private int _spacePhase;
    private Vector2 _spacePoint;
    private bool _reported;
    private bool _lastHeld;
    private Vector2 _lastPosition;

    /// <summary>Reads the devices and reports them; <paramref name="blocked"/> (an overlay took the pointer) reports a released pointer.</summary>
    public void Update(EngineContext engine, bool blocked)
    {
        int h = engine.UI.Screen.Height;
        InputState inputState = engine.Input;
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

        if (_spacePhase == 0 && SubmitPressed())
        {
            PressSubmit(engine);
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

    /// <summary>Presses the showing cancel button, if there is one; false leaves Esc to the caller.</summary>
    public bool TryCancel(EngineContext engine)
    {
        if (_spacePhase != 0 || !engine.UI.DrawList.TryFindShortcut(UiShortcut.Cancel, out _, out Vector2 centre))
        {
            return false;
        }
        Press(centre);
        return true;
    }

    private static bool SubmitPressed() => Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.Enter);

    // With no submit button showing, a tap at the centre of the screen (a tap anywhere).
    private void PressSubmit(EngineContext engine)
    {
        Screen screen = engine.UI.Screen;
        Press(engine.UI.DrawList.TryFindShortcut(UiShortcut.Submit, out _, out Vector2 centre) ? centre : new Vector2(screen.Width / 2f, screen.Height / 2f));
    }

    private void Press(Vector2 at)
    {
        _spacePoint = at;
        _spacePhase = 1;
    }
}
