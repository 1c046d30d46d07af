using System.Numerics;

namespace Swarmline.Engine.Input;

/// <summary>
/// The primary pointer (touch or mouse) as the host reports it, in screen pixels from the
/// lower-left corner (y upwards). The host calls <see cref="SetPointer"/> before each frame (or
/// whenever the pointer changes); a press or release counts for exactly one frame: the next one to
/// run, or the current one when reported during a frame. One press and one release between two
/// frames, in either order, both reach the UI; a host that has more (two quick clicks) holds the
/// rest for the following frames, since a second press in the same frame replaces the first.
/// </summary>
public sealed class InputState
{
    private readonly EngineContext _context;
    private readonly List<Joystick> _joysticks = new();
    private readonly long[] _keyFrames = NoKeyFrames();
    private long _downFrame = -1;
    private long _upFrame = -1;
    private long _sequence;
    private long _downSequence;
    private long _upSequence;

    internal InputState(EngineContext context) => _context = context;

    /// <summary>True while the pointer is held down.</summary>
    public bool Held { get; private set; }

    /// <summary>True in the frame in which the pointer went down.</summary>
    public bool WentDownThisFrame => _downFrame == _context.Time.FrameCount;

    /// <summary>True in the frame in which the pointer was released.</summary>
    public bool WentUpThisFrame => _upFrame == _context.Time.FrameCount;

    /// <summary>Where the pointer is (or was last seen).</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Where the pointer last went down.</summary>
    public Vector2 PressPosition { get; private set; }

    /// <summary>Where the pointer was last released.</summary>
    public Vector2 ReleasePosition { get; private set; }

    /// <summary>A steering axis from keys (-1 to 1 each), which enabled joysticks report instead of the touch while it is not zero.</summary>
    public Vector2 KeyboardAxis { get; private set; }

    /// <summary>The joysticks that are enabled, in the order they were enabled; they follow every <see cref="SetPointer"/> call.</summary>
    public IReadOnlyList<Joystick> Joysticks => _joysticks;

    /// <summary>When the pointer was both pressed and released this frame: whether the release came last.</summary>
    internal bool ReleasedAfterPress => _upSequence > _downSequence;

    /// <summary>True while the host's window has the keyboard focus; a host without a window never says otherwise.</summary>
    public bool WindowFocused { get; private set; } = true;

    /// <summary>True while the host's window is minimised.</summary>
    public bool WindowMinimised { get; private set; }

    /// <summary>True in the frame for which <paramref name="key"/> was pressed.</summary>
    public bool KeyWentDown(InputKey key) => (uint)key < (uint)_keyFrames.Length && _keyFrames[(int)key] == _context.Time.FrameCount;

    /// <summary>Reports a key press; like a pointer press it counts for one frame: the next one to run, or the current one when reported during a frame.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The key is not one of <see cref="InputKey"/>.</exception>
    public void PressKey(InputKey key)
    {
        if ((uint)key >= (uint)_keyFrames.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key the input model knows.");
        }
        if (_context.Replay.Key((int)key))
        {
            return;
        }
        _keyFrames[(int)key] = _context.Time.FrameCount;
    }

    /// <summary>Reports whether the host's window has the focus and whether it is minimised, as they are now.</summary>
    public void SetWindowState(bool focused, bool minimised)
    {
        if (_context.Replay.WindowState(focused, minimised))
        {
            return;
        }
        WindowFocused = focused;
        WindowMinimised = minimised;
    }

    /// <summary>Reports the pointer's state and position; enabled joysticks follow at once.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The position is not finite.</exception>
    public void SetPointer(bool held, Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(position), position, "The pointer position must be finite.");
        }
        if (_context.Replay.Pointer(held, position))
        {
            return;
        }
        long frame = _context.Time.FrameCount;
        bool pressed = held && !Held;
        if (pressed)
        {
            _downFrame = frame;
            _downSequence = ++_sequence;
            PressPosition = position;
        }
        else if (!held && Held)
        {
            _upFrame = frame;
            _upSequence = ++_sequence;
            ReleasePosition = position;
        }
        Held = held;
        Position = position;
        for (int i = 0; i < _joysticks.Count; i++)
        {
            _joysticks[i].Follow(pressed, held, position);
        }
    }

    /// <summary>Sets the key steering axis, each value limited to -1..1; (0, 0) gives the joysticks back to the touch.</summary>
    public void SetKeyboardAxis(float horizontal, float vertical)
    {
        if (!_context.Replay.KeyboardAxis(horizontal, vertical))
        {
            KeyboardAxis = Joystick.ClampAxis(horizontal, vertical);
        }
    }

    // Frame -1 never runs, so no key counts as pressed before its first report.
    private static long[] NoKeyFrames()
    {
        long[] frames = new long[Enum.GetValues<InputKey>().Length];
        Array.Fill(frames, -1L);
        return frames;
    }

    internal void Register(Joystick joystick)
    {
        if (!_joysticks.Contains(joystick))
        {
            _joysticks.Add(joystick);
        }
    }

    internal void Unregister(Joystick joystick) => _joysticks.Remove(joystick);
}
