using System.Numerics;
using Swarmline.Engine.Input;

namespace Swarmline.Engine.UI;

/// <summary>
/// The UI of one context: the screen, the enabled canvases in drawing order, and pointer events.
/// Each frame, after tweens, the primary pointer's presses and releases from
/// <see cref="EngineContext.Input"/> are sent to the UI: a press goes to the nearest
/// <see cref="IPointerDownHandler"/> at or above the topmost raycast-target graphic under it (higher
/// canvas order first, then later siblings and children over earlier ones and parents); a release
/// over the same click handler that took the press clicks it. Hit tests ignore rotation.
/// The layout is one walk (<see cref="DrawList"/>) that drawing, key shortcuts and hit tests read.
/// </summary>
public sealed class UiSystem
{
    private readonly EngineContext _context;
    private readonly List<Canvas> _canvases = new();
    private long _registrations;
    private bool _pointerDown;
    private Vector2 _pressPosition;
    private GameObject? _pressedObject;
    private IPointerUpHandler? _upHandler;
    private IPointerClickHandler? _clickHandler;
    private UiButton? _pressedButton;
    private SpriteCatalog _sprites = new();
    private readonly UiDrawList _drawList = new();
    private long _laidOutAt = -1;

    internal UiSystem(EngineContext context)
    {
        _context = context;
        Screen = new Screen(context.Replay);
    }

    /// <summary>The host's screen: its size and safe area, which the canvases scale to.</summary>
    public Screen Screen { get; }

    /// <summary>The sprites images may carry, registered by the game's content at boot; the presenter draws them.</summary>
    /// <exception cref="ArgumentNullException">Set to null.</exception>
    public SpriteCatalog Sprites
    {
        get => _sprites;
        set => _sprites = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Enabled canvases, lowest first: the order to draw them in. Only root canvases have trees of their own.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>
    /// The object that took the current press while it still shows; null when there is no press or
    /// the object was hidden since (a start control that hides itself gives the hold to the game).
    /// </summary>
    public GameObject? PressedObject => _pointerDown && _pressedObject is { ActiveInHierarchy: true, IsDestroyed: false } ? _pressedObject : null;

    /// <summary>
    /// The UI as laid out after the last frame: what the presenter draws and what keys find their
    /// buttons in. Laid out at the first read after a frame, so a frame is laid out once however
    /// often it is read, and never in runs that nobody watches.
    /// </summary>
    public UiDrawList DrawList
    {
        get
        {
            long frame = _context.Time.FrameCount;
            if (_laidOutAt != frame)
            {
                LayOut();
                _laidOutAt = frame;
            }
            return _drawList;
        }
    }

    /// <summary>
    /// The topmost raycast-target graphic under a screen position, or null. The UI is laid out afresh
    /// for it: a press sees what the handlers before it in the frame made.
    /// </summary>
    public UiGraphic? RaycastGraphic(Vector2 screenPosition)
    {
        LayOut();
        _laidOutAt = -1;
        return _drawList.HitTest(screenPosition);
    }

    /// <summary>The object of the topmost raycast-target graphic under a screen position, or null.</summary>
    public GameObject? Raycast(Vector2 screenPosition) => RaycastGraphic(screenPosition)?.GameObject;

    /// <summary>
    /// Sends a press of the primary pointer. The frame loop does this for the pointer of
    /// <see cref="EngineContext.Input"/>; call it directly only for a pointer that does not go through it.
    /// A press while one is held releases the first without a click.
    /// </summary>
    public void PointerDown(Vector2 screenPosition)
    {
        if (_pointerDown)
        {
            Release(screenPosition, allowClick: false);
        }
        GameObject? hit = Raycast(screenPosition);
        IPointerDownHandler? down = FindHandler<IPointerDownHandler>(hit);
        _pointerDown = true;
        _pressPosition = screenPosition;
        _upHandler = FindHandler<IPointerUpHandler>(hit);
        _clickHandler = FindHandler<IPointerClickHandler>(hit);
        _pressedObject = (down as Component)?.GameObject ?? (_clickHandler as Component)?.GameObject ?? hit;
        _pressedButton = _clickHandler as UiButton;
        if (_pressedButton is not null)
        {
            _pressedButton.IsPressed = true;
        }
        if (down is null)
        {
            return;
        }
        var data = new PointerEventData(0, screenPosition, screenPosition, hit, _pressedObject);
        try
        {
            down.OnPointerDown(data);
        }
        catch (Exception e)
        {
            Report(down, "OnPointerDown", e);
        }
    }

    /// <summary>Sends a release of the primary pointer; see <see cref="PointerDown"/>.</summary>
    public void PointerUp(Vector2 screenPosition)
    {
        if (_pointerDown)
        {
            Release(screenPosition, allowClick: true);
        }
    }

    internal void ProcessPointer(InputState input)
    {
        bool down = input.WentDownThisFrame;
        bool up = input.WentUpThisFrame;
        if (down && up && !input.ReleasedAfterPress)
        {
            PointerUp(input.ReleasePosition);
            PointerDown(input.PressPosition);
            return;
        }
        if (down)
        {
            PointerDown(input.PressPosition);
        }
        if (up)
        {
            PointerUp(input.ReleasePosition);
        }
    }

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas))
        {
            return;
        }
        canvas.Registration = ++_registrations;
        _canvases.Add(canvas);
        // Stable insertion: by sort order, then by when enabled.
        for (int i = _canvases.Count - 1; i > 0 && Before(canvas, _canvases[i - 1]); i--)
        {
            (_canvases[i], _canvases[i - 1]) = (_canvases[i - 1], _canvases[i]);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Puts a canvas whose sort order changed back in its place.</summary>
    internal void Resort()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.Registration < b.Registration;

    private void Release(Vector2 screenPosition, bool allowClick)
    {
        GameObject? hit = allowClick ? Raycast(screenPosition) : null;
        IPointerUpHandler? up = _upHandler;
        IPointerClickHandler? click = _clickHandler;
        GameObject? pressed = _pressedObject;
        if (_pressedButton is not null)
        {
            _pressedButton.IsPressed = false;
        }
        _pointerDown = false;
        _upHandler = null;
        _clickHandler = null;
        _pressedButton = null;
        _pressedObject = null;

        var data = new PointerEventData(0, screenPosition, _pressPosition, hit, pressed);
        if (up is not null && IsLive(up))
        {
            try
            {
                up.OnPointerUp(data);
            }
            catch (Exception e)
            {
                Report(up, "OnPointerUp", e);
            }
        }
        if (allowClick && click is not null && IsLive(click) && FindHandler<IPointerClickHandler>(hit) == click)
        {
            try
            {
                click.OnPointerClick(data);
            }
            catch (Exception e)
            {
                Report(click, "OnPointerClick", e);
            }
        }
    }

    private void LayOut()
    {
        _drawList.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas canvas = _canvases[i];
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas)
            {
                Visit(canvas, canvas.Transform, canvas.CanvasRect, UiSpace.Identity, canvas.ScaleFactor, 0f, 1f);
            }
        }
    }

    // A held button sinks by 5 % of its height and darkens, a disabled one greys, and so do their children.
    private void Visit(Canvas canvas, Transform t, Rect ownRect, UiSpace space, float scale, float pressDrop, float shade)
    {
        GameObject go = t.GameObject;
        UiButton? button = go.GetComponent<UiButton>();
        bool isButton = button is not null && button.IsActiveAndEnabled;
        if (isButton && button!.IsPressed)
        {
            pressDrop += ownRect.Height * space.Scale.Y * scale * 0.05f;
            shade *= 0.85f;
        }
        else if (isButton && !button!.Interactable)
        {
            shade *= 0.7f;
        }
        Rect r = space.Map(ownRect);
        bool lip = isButton && !button!.IsPressed;
        if (isButton && button!.Shortcut != UiShortcut.None)
        {
            _drawList.AddShortcut(new UiShortcutTarget(button, canvas, r));
        }
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGraphic g && g.IsActiveAndEnabled)
            {
                _drawList.Add(new UiDrawItem(g, canvas, r, scale, scale * space.Scale.Y, pressDrop, shade, lip));
            }
        }
        IReadOnlyList<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            if (!child.GameObject.ActiveInHierarchy || child.GameObject.IsDestroyed)
            {
                continue;
            }
            UiLayout.ComputeChild(child, ownRect, space, out Rect childRect, out UiSpace childSpace);
            Visit(canvas, child, childRect, childSpace, scale, pressDrop, shade);
        }
    }

    private static T? FindHandler<T>(GameObject? from) where T : class
    {
        for (Transform? t = from?.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T handler && components[i].IsActiveAndEnabled)
                {
                    return handler;
                }
            }
        }
        return null;
    }

    private static bool IsLive(object handler) => handler is not Component c || c.IsActiveAndEnabled;

    private void Report(object handler, string what, Exception e)
    {
        string name = handler is Component c ? $"'{c.GameObject.Name}'" : "a UI handler";
        _context.Log.Exception($"{handler.GetType().Name}.{what} on {name} failed", e);
    }
}
