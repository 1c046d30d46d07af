/*
 * Holds the shared colours and builds buttons in one style: a rounded, tinted image with a click
 * sound and an optional centred caption. Button calls Clicks for each button it makes, and callers
 * add their own action to the returned button; a button made another way needs its own call to
 * Clicks.
 */
using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.UI;

namespace Swarmline.Game.Content;

/// <summary>The level screen's palette and its button style.</summary>
internal static class Ui
{
    public static readonly Color Panel = new(0.1f, 0.08f, 0.2f, 0.78f);
    public static readonly Color Honey = Color.FromBytes(255, 196, 37);
    public static readonly Color Cream = Color.FromBytes(255, 248, 225);
    public static readonly Color Blue = Color.FromBytes(52, 152, 255);
    public static readonly Color Green = Color.FromBytes(76, 201, 99);
    public static readonly Color Red = Color.FromBytes(240, 72, 72);

    public static UiButton Button(EngineContext c, Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color, int fontSize = 56)
    {
        GameObject go = UiBuild.Rect(c, parent, name, anchor, position, size);
        UiBuild.Image(go, color, SpriteHandle.Rounded, raycast: true);
        UiButton button = go.AddComponent<UiButton>();
        // The sound player is looked up at each press, so a press with no player present is simply
        // silent.
        Clicks(c, button);
        // An empty caption adds no text object, leaving the face free for other content.
        if (caption.Length > 0)
        {
            UiBuild.Text(c, go.Transform, "Caption", caption, fontSize, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        }
        return button;
    }

    /// <summary>Makes every press of <paramref name="button"/> click, whatever else it does.</summary>
    public static void Clicks(EngineContext c, UiButton button) => button.OnClick.AddSceneListener(() => AudioManager.Of(c)?.PlayClick());
}
