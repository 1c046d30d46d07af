using System.Numerics;

namespace Swarmline.Engine.UI;

/// <summary>
/// Builds UI elements in one line each, for every layer that makes screens: an element is a game
/// object with a <see cref="UiRect"/> under a parent; images and labels go on elements.
/// </summary>
public static class UiBuild
{
    /// <summary>An element with its own anchors and pivot, <paramref name="size"/> its size delta.</summary>
    public static UiRect Element(EngineContext context, Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject(context, name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        UiRect r = go.AddComponent<UiRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    /// <summary>An element of a fixed <paramref name="size"/> anchored at one point of its parent, its centre at <paramref name="position"/> from it.</summary>
    public static GameObject Rect(EngineContext context, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Element(context, parent, name, anchor, anchor, new Vector2(0.5f, 0.5f), size, position).GameObject;

    /// <summary>An element that fills its parent.</summary>
    public static GameObject Stretch(EngineContext context, Transform parent, string name) =>
        Element(context, parent, name, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).GameObject;

    /// <summary>An image on <paramref name="on"/>; only a <paramref name="raycast"/> image catches the pointer.</summary>
    public static UiImage Image(GameObject on, Color color, SpriteHandle sprite = default, bool raycast = false)
    {
        ArgumentNullException.ThrowIfNull(on);
        UiImage image = on.AddComponent<UiImage>();
        image.Color = color;
        image.Sprite = sprite;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A label on <paramref name="on"/> that lets the pointer through.</summary>
    public static UiText Label(GameObject on, string text, int size, Color color, bool bold = true, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        ArgumentNullException.ThrowIfNull(on);
        UiText label = on.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A label in an element of its own: <see cref="Rect"/> and <see cref="Label"/> in one.</summary>
    public static UiText Text(EngineContext context, Transform parent, string name, string text, int size, Vector2 anchor, Vector2 position, Vector2 box, Color? color = null, bool bold = true) =>
        Label(Rect(context, parent, name, anchor, position, box), text, size, color ?? Color.White, bold);
}
