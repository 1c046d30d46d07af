using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.UI;

namespace Swarmline.Game.Content;

/// <summary>Small builders for the level screen's UI elements.</summary>
internal static class Ui
{
    public static readonly Color Panel = new(0.1f, 0.08f, 0.2f, 0.78f);
    public static readonly Color Honey = Color.FromBytes(255, 196, 37);
    public static readonly Color Cream = Color.FromBytes(255, 248, 225);
    public static readonly Color Blue = Color.FromBytes(52, 152, 255);
    public static readonly Color Green = Color.FromBytes(76, 201, 99);
    public static readonly Color Red = Color.FromBytes(240, 72, 72);

    public static GameObject Rect(EngineContext c, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(c, name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        var rect = go.AddComponent<UiRect>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return go;
    }

    public static GameObject Stretch(EngineContext c, Transform parent, string name)
    {
        var go = new GameObject(c, name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.AddComponent<UiRect>().Stretch();
        return go;
    }

    public static UiImage Image(GameObject go, Color color, string? sprite = null, bool raycast = false)
    {
        var image = go.AddComponent<UiImage>();
        image.Color = color;
        image.Sprite = sprite;
        image.RaycastTarget = raycast;
        return image;
    }

    public static UiText Text(EngineContext c, Transform parent, string name, string text, int size, Vector2 anchor, Vector2 position, Vector2 box, Color? color = null, bool bold = true)
    {
        GameObject go = Rect(c, parent, name, anchor, position, box);
        var label = go.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color ?? Color.White;
        label.Bold = bold;
        label.RaycastTarget = false;
        return label;
    }

    public static UiButton Button(EngineContext c, Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color, int fontSize = 56)
    {
        GameObject go = Rect(c, parent, name, anchor, position, size);
        Image(go, color, "rounded", raycast: true);
        var button = go.AddComponent<UiButton>();
        if (caption.Length > 0)
        {
            Text(c, go.Transform, "Caption", caption, fontSize, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        }
        return button;
    }
}
