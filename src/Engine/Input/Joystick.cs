using System.Numerics;
using Swarmline.Engine.UI;

namespace Swarmline.Engine.Input;

/// <summary>
/// A floating on-screen joystick: a press inside <see cref="ActiveArea"/> puts its centre where the
/// pointer went down; dragging gives a value of the offset divided by the radius, at most 1 long;
/// releasing gives 0. It follows <see cref="EngineContext.Input"/> as soon as the host reports the
/// pointer, so it never lags a frame. A key axis set on the joystick or on the input state
/// overrides the touch while it is not zero.
/// </summary>
public sealed class Joystick : Component
{
    private float _radiusFraction = 0.12f;
    private float _deadZone;
    private Vector2 _touchValue;
    private Vector2 _keyboard;

    /// <summary>The radius as a share of the screen's shorter side.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not positive and finite.</exception>
    internal float RadiusFraction
    {
        get => _radiusFraction;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The radius must be a positive share of the screen.");
            }
            _radiusFraction = value;
        }
    }

    /// <summary>Deflections shorter than this (0 to 1) count as none.</summary>
    public float DeadZone
    {
        get => _deadZone;
        set => _deadZone = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Where a touch may begin, as shares of the screen (0 to 1, from the lower-left corner).</summary>
    public Rect ActiveArea { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>True while a touch that began in the active area is held.</summary>
    public bool IsTouching { get; private set; }

    /// <summary>Where the current touch began, in screen pixels.</summary>
    public Vector2 Center { get; private set; }

    /// <summary>The radius in screen pixels: 12% of the screen's shorter side, as the screen is now.</summary>
    public float RadiusPixels
    {
        get
        {
            Screen screen = Engine.UI.Screen;
            return _radiusFraction * Math.Min(screen.Width, screen.Height);
        }
    }

    /// <summary>Where to draw the knob, in screen pixels.</summary>
    public Vector2 KnobPosition => Center + _touchValue * RadiusPixels;

    /// <summary>The deflection reported: the key axis while it is not zero, else the touch's.</summary>
    public Vector2 Value
    {
        get
        {
            if (_keyboard != Vector2.Zero)
            {
                return _keyboard;
            }
            Vector2 shared = Engine.Input.KeyboardAxis;
            return shared != Vector2.Zero ? shared : _touchValue;
        }
    }

    /// <summary>-1 (left) to 1 (right).</summary>
    public float Horizontal => Value.X;

    /// <summary>-1 (down) to 1 (up).</summary>
    public float Vertical => Value.Y;

    /// <summary>Overrides the touch with a key axis, each value limited to -1..1; (0, 0) gives it back.</summary>
    public void SetKeyboardAxis(float horizontal, float vertical) => _keyboard = ClampAxis(horizontal, vertical);

    internal static Vector2 ClampAxis(float horizontal, float vertical) => new(
        float.IsNaN(horizontal) ? 0f : Math.Clamp(horizontal, -1f, 1f),
        float.IsNaN(vertical) ? 0f : Math.Clamp(vertical, -1f, 1f));

    internal void Follow(bool pressed, bool held, Vector2 position)
    {
        if (!held)
        {
            IsTouching = false;
            _touchValue = Vector2.Zero;
            return;
        }
        if (pressed)
        {
            IsTouching = InActiveArea(position);
            Center = position;
            _touchValue = Vector2.Zero;
            return;
        }
        if (!IsTouching)
        {
            return;
        }
        Vector2 v = (position - Center) / RadiusPixels;
        float length = v.Length();
        if (length > 1f)
        {
            v /= length;
        }
        _touchValue = length < _deadZone ? Vector2.Zero : v;
    }

    /// <summary>Starts following the pointer.</summary>
    protected override void OnEnable() => Engine.Input.Register(this);

    /// <summary>Stops following the pointer and releases any touch, so the value is 0.</summary>
    protected override void OnDisable()
    {
        Engine.Input.Unregister(this);
        IsTouching = false;
        _touchValue = Vector2.Zero;
    }

    private bool InActiveArea(Vector2 position)
    {
        Screen screen = Engine.UI.Screen;
        return ActiveArea.Contains(new Vector2(position.X / screen.Width, position.Y / screen.Height));
    }
}
