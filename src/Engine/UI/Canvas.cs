using System.Numerics;

namespace Swarmline.Engine.UI;

/// <summary>
/// The root of a UI tree: the object's descendants are its elements, laid out in canvas units
/// from the lower-left corner (y upwards) and drawn in hierarchy order, later siblings and children
/// on top. The canvas is as large as the screen divided by <see cref="ScaleFactor"/>, which follows
/// <see cref="ScaleMode"/> (by default the whole 1080 x 1920 reference area stays visible). A canvas
/// inside another canvas's tree is an ordinary element of it.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 _referenceResolution = new(1080f, 1920f);
    private float _match;
    private int _sortOrder;

    /// <summary>The screen size the layout was designed for, in canvas units.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is not positive and finite.</exception>
    internal Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The reference resolution must be positive.");
            }
            _referenceResolution = value;
        }
    }

    /// <summary>How <see cref="ScaleFactor"/> follows the screen; the whole reference area stays visible by default.</summary>
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Expand;

    /// <summary>For <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 matches the width, 1 the height; limited to 0..1.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Canvases with a higher order are drawn above and hit first; equal orders go by when they were enabled.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value)
            {
                return;
            }
            _sortOrder = value;
            if (IsActiveAndEnabled)
            {
                Engine.UI.Resort();
            }
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            Screen screen = Engine.UI.Screen;
            float sx = screen.Width / _referenceResolution.X;
            float sy = screen.Height / _referenceResolution.Y;
            return ScaleMode switch
            {
                CanvasScaleMode.MatchWidthOrHeight => MathF.Exp(MathUtil.LerpUnclamped(MathF.Log(sx), MathF.Log(sy), _match)),
                CanvasScaleMode.ConstantPixelSize => 1f,
                _ => MathF.Min(sx, sy),
            };
        }
    }

    /// <summary>The canvas's own rectangle in canvas units, from (0, 0).</summary>
    public Rect CanvasRect
    {
        get
        {
            Screen screen = Engine.UI.Screen;
            float s = ScaleFactor;
            return new Rect(0f, 0f, screen.Width / s, screen.Height / s);
        }
    }

    /// <summary>The canvas's rectangle in screen pixels: the whole screen.</summary>
    public Rect PixelRect => Engine.UI.Screen.Bounds;

    /// <summary>True when no canvas is above this one, so it has a tree of its own.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    /// <paramref name="screen"/> in screen pixels to canvas units (both from the lower-left corner).
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    /// <paramref name="canvas"/> in canvas units to screen pixels (both from the lower-left corner).
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;

    internal long Registration { get; set; }

    /// <summary>Makes this canvas one the UI lays out, hit-tests and draws.</summary>
    protected override void OnEnable() => Engine.UI.Register(this);

    /// <summary>Takes this canvas out of layout, hit tests and drawing.</summary>
    protected override void OnDisable() => Engine.UI.Unregister(this);
}
