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

    internal UiSystem(EngineContext context)
    {
        _context = context;
        Screen = new Screen();
    }

    public Screen Screen { get; }

    /// <summary>Enabled canvases, lowest first: the order to draw them in. Only root canvases have trees of their own.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>True between a press and its release.</summary>
    public bool IsPointerDown => _pointerDown;

    /// <summary>The object that took the current press, if any.</summary>
    public GameObject? PressedObject => _pointerDown ? _pressedObject : null;

    /// <summary>The topmost raycast-target graphic under a screen position, or null.</summary>
    public UiGraphic? RaycastGraphic(Vector2 screenPosition)
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            Canvas canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }
            UiGraphic? hit = null;
            Visit(canvas.Transform, canvas.CanvasRect, UiSpace.Identity, canvas.ScreenToCanvas(screenPosition), ref hit);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>The object of the topmost raycast-target graphic under a screen position, or null.</summary>
    public GameObject? Raycast(Vector2 screenPosition) => RaycastGraphic(screenPosition)?.GameObject;

    public bool IsPointerOverUi(Vector2 screenPosition) => RaycastGraphic(screenPosition) is not null;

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

    private static void Visit(Transform t, Rect ownRect, UiSpace space, Vector2 point, ref UiGraphic? hit)
    {
        IReadOnlyList<Component> components = t.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGraphic g && g.RaycastTarget && g.IsActiveAndEnabled && space.Map(ownRect).Contains(point))
            {
                hit = g;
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
            Visit(child, childRect, childSpace, point, ref hit);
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
