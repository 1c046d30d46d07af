using System.Numerics;

namespace Swarmline.Engine.UI;

/// <summary>
/// The UI laid out once: every active graphic of every enabled root canvas, lowest canvas first and
/// each tree in hierarchy order (the order to draw in; later items lie over earlier ones), and the
/// buttons that declare a shortcut. Hit tests and the presenter read the same list. Its buffers grow
/// to the largest UI seen and are reused, so laying out allocates nothing in steady state.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawItem[] _items = new UiDrawItem[128];
    private UiShortcutTarget[] _shortcuts = new UiShortcutTarget[8];
    private int _count;
    private int _shortcutCount;

    /// <summary>Items laid out, as in <see cref="Items"/>.</summary>
    public int Count => _count;

    /// <summary>The graphics in drawing order, lowest first; valid until the next layout.</summary>
    public ReadOnlySpan<UiDrawItem> Items => _items.AsSpan(0, _count);

    /// <summary>The buttons that declare a shortcut, in drawing order; valid until the next layout.</summary>
    public ReadOnlySpan<UiShortcutTarget> Shortcuts => _shortcuts.AsSpan(0, _shortcutCount);

    /// <summary>The topmost raycast-target graphic under a screen position, or null.</summary>
    public UiGraphic? HitTest(Vector2 screenPosition)
    {
        Canvas? canvas = null;
        Vector2 point = default;
        for (int i = _count - 1; i >= 0; i--)
        {
            ref readonly UiDrawItem item = ref _items[i];
            if (!item.Graphic.RaycastTarget)
            {
                continue;
            }
            if (!ReferenceEquals(item.Canvas, canvas))
            {
                canvas = item.Canvas;
                point = canvas.ScreenToCanvas(screenPosition);
            }
            if (item.Rect.Contains(point))
            {
                return item.Graphic;
            }
        }
        return null;
    }

    /// <summary>
    /// The topmost active, interactable button declaring <paramref name="shortcut"/> that a tap at its
    /// centre would reach (nothing above covers it), with that centre in screen pixels; false when none shows.
    /// </summary>
    public bool TryFindShortcut(UiShortcut shortcut, out UiButton? button, out Vector2 screenCentre)
    {
        for (int i = _shortcutCount - 1; i >= 0; i--)
        {
            UiShortcutTarget t = _shortcuts[i];
            if (t.Button.Shortcut != shortcut || !t.Button.Interactable || !t.Button.IsActiveAndEnabled)
            {
                continue;
            }
            Vector2 centre = t.Canvas.CanvasToScreen(t.Rect.Center);
            if (Reaches(HitTest(centre), t.Button.Transform))
            {
                button = t.Button;
                screenCentre = centre;
                return true;
            }
        }
        button = null;
        screenCentre = default;
        return false;
    }

    private static bool Reaches(UiGraphic? hit, Transform target)
    {
        for (Transform? at = hit?.Transform; at is not null; at = at.Parent)
        {
            if (ReferenceEquals(at, target))
            {
                return true;
            }
        }
        return false;
    }

    internal void Clear()
    {
        // Drop the references too, so a destroyed UI is not kept alive by the buffers.
        Array.Clear(_items, 0, _count);
        Array.Clear(_shortcuts, 0, _shortcutCount);
        _count = 0;
        _shortcutCount = 0;
    }

    internal void Add(in UiDrawItem item)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        _items[_count++] = item;
    }

    internal void AddShortcut(in UiShortcutTarget target)
    {
        if (_shortcutCount == _shortcuts.Length)
        {
            Array.Resize(ref _shortcuts, _shortcuts.Length * 2);
        }
        _shortcuts[_shortcutCount++] = target;
    }
}
