using System.Numerics;
using Raylib_cs;
using Swarmline.Engine.Input;
using Swarmline.Engine.Logging;
using Swarmline.Engine.UI;

namespace Swarmline.Engine.Desktop.Input;

/// <summary>
/// Feeds the engine's input model from the mouse, touch and keyboard, flipped to the model's
/// lower-left origin. On X the left button comes from raw button events (<see cref="XRawButtons"/>),
/// so a press and release between two frames both arrive: each frame takes at most one press and
/// one release, in order, and a second click waits for the next frame, so every click is a whole
/// click to the UI. Elsewhere the button is sampled once a frame. Key presses come from the
/// window's key queue, so a tap inside one frame counts. Left/Right or A/D push the joysticks fully
/// and report the pointer as held while down (steering that acts only while the pointer is held
/// still works). Keys press the buttons that declare their shortcut: a press in one frame and its
/// release in the next, at the centre of the topmost showing button. Space and Enter submit (with
/// no submit button showing, a tap at the centre of the screen); Esc cancels when a cancel button shows.
/// </summary>
internal sealed class DesktopInput : IDisposable
{
    // Frames the raw state may disagree with the window's before the window's is taken.
    private const int MismatchFrames = 3;
    private const int KeyCount = 512;

    private readonly Log _log;
    private readonly bool[] _keyPressed = new bool[KeyCount];
    private readonly int[] _keysThisFrame = new int[KeyCount];
    private int _keysThisFrameCount;
    private XRawButtons? _raw;
    private bool _mouseHeld;
    private int _mismatch;
    private int _spacePhase;
    private Vector2 _spacePoint;
    private bool _reported;
    private bool _lastHeld;
    private Vector2 _lastPosition;

    /// <param name="log">Where a change of the pointer's source is told.</param>
    /// <param name="raw">Raw button events, or null to sample the button each frame.</param>
    public DesktopInput(Log log, XRawButtons? raw)
    {
        _log = log;
        _raw = raw;
    }

    /// <summary>True while presses and releases come from raw events rather than a sample.</summary>
    public bool HasButtonEvents => _raw is not null;

    /// <summary>Opens the raw button events where the platform has them; null, with the reason, where it does not.</summary>
    public static XRawButtons? OpenButtonEvents(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "no X on this platform";
            return null;
        }
        return XRawButtons.TryOpen(Environment.GetEnvironmentVariable("DISPLAY"), out reason);
    }

    /// <summary>Takes this frame's key presses from the window's queue; call once at the start of a frame.</summary>
    public void BeginFrame()
    {
        for (int i = 0; i < _keysThisFrameCount; i++)
        {
            _keyPressed[_keysThisFrame[i]] = false;
        }
        _keysThisFrameCount = 0;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (key > 0 && key < KeyCount && !_keyPressed[key])
            {
                _keyPressed[key] = true;
                _keysThisFrame[_keysThisFrameCount++] = key;
            }
        }
    }

    /// <summary>Whether <paramref name="key"/> went down since the last frame, however briefly.</summary>
    public bool WasPressed(KeyboardKey key)
    {
        int k = (int)key;
        return (k > 0 && k < KeyCount && _keyPressed[k]) || Raylib.IsKeyPressed(key);
    }

    /// <summary>Call right before the window polls its events (in EndDrawing).</summary>
    public void BeginPoll() => _raw?.BeginPoll();

    /// <summary>Call right after the window polled its events.</summary>
    public void EndPoll() => _raw?.EndPoll();

    /// <summary>Reads the devices and reports them; <paramref name="blocked"/> (an overlay took the pointer) reports a released pointer.</summary>
    public void Update(EngineContext engine, bool blocked)
    {
        int h = engine.UI.Screen.Height;
        InputState inputState = engine.Input;
        CheckButtonEvents();
        _raw?.BeginFrame();
        if (blocked)
        {
            // Taken but not reported: the overlay had them.
            if (_raw is not null)
            {
                Span<bool> states = stackalloc bool[2];
                while (ButtonFrame.Take(_raw, ref _mouseHeld, Raylib.IsCursorOnScreen(), states) > 0)
                {
                    // Each round takes at most a press and a release.
                }
            }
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

        if (_spacePhase == 0 && (WasPressed(KeyboardKey.Space) || WasPressed(KeyboardKey.Enter)))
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

        bool keys = left || right;
        if (_raw is not null)
        {
            Vector2 mouse = Raylib.GetMousePosition();
            var position = new Vector2(mouse.X, h - mouse.Y);
            TakeButtonEvents(inputState, keys, position);
            Report(inputState, _mouseHeld || keys, position);
            return;
        }
        bool touch = Raylib.GetTouchPointCount() > 0;
        Vector2 raw = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        Report(inputState, touch || Raylib.IsMouseButtonDown(MouseButton.Left) || keys, new Vector2(raw.X, h - raw.Y));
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

    public void Dispose()
    {
        _raw?.Dispose();
        _raw = null;
    }

    private void TakeButtonEvents(InputState inputState, bool keys, Vector2 position)
    {
        Span<bool> states = stackalloc bool[2];
        int count = ButtonFrame.Take(_raw!, ref _mouseHeld, Raylib.IsCursorOnScreen(), states);
        for (int i = 0; i < count; i++)
        {
            Report(inputState, states[i] || keys, position);
        }
        // Should raw events ever go missing, the window's own state wins after a few frames.
        bool sampled = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (_raw!.HasWaiting || sampled == _mouseHeld)
        {
            _mismatch = 0;
        }
        else if (++_mismatch >= MismatchFrames)
        {
            _mouseHeld = sampled;
            _mismatch = 0;
        }
    }

    // Only what the devices changed is reported, so a pointer set by the game itself (the
    // autoplay bot's taps) is not overwritten by an idle mouse before the UI has seen it.
    private void Report(InputState inputState, bool held, Vector2 position)
    {
        if (!_reported || held != _lastHeld || position != _lastPosition)
        {
            inputState.SetPointer(held, position);
            _reported = true;
            _lastHeld = held;
            _lastPosition = position;
        }
    }

    private void CheckButtonEvents()
    {
        if (_raw?.Failure is { } failure)
        {
            _log.Warning($"Mouse button events stopped ({failure}); the button is sampled once a frame from now on.");
            _raw.Dispose();
            _raw = null;
        }
    }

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
