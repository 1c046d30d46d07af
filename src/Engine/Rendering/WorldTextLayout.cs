using System.Numerics;
using Swarmline.Engine.UI;

namespace Swarmline.Engine.Rendering;

/// <summary>
/// Where a world text lands on the screen and whether it is drawn there: projected from the main
/// camera, kept inside the safe area sideways, and left out where it would leave the safe area
/// vertically or lie under a visible UI graphic (the scene is drawn before the UI, so a label there
/// would show through a translucent bar). The presenter and headless checks share the rules.
/// Rectangles are in screen pixels with the lower-left origin of <see cref="Screen"/>.
/// </summary>
public static class WorldTextLayout
{
    /// <summary>Pixels kept between a text and the safe area's side edges.</summary>
    public const float SideMargin = 6f;

    /// <summary>Below this pixel size a text is not drawn at all.</summary>
    public const float MinPixelSize = 3f;

    /// <summary>
    /// Projects <paramref name="point"/> through <paramref name="camera"/> onto a screen of
    /// <paramref name="screenWidth"/> x <paramref name="screenHeight"/> pixels: the centre (lower-left
    /// origin) and the pixel height of a line of <paramref name="worldSize"/> world units there.
    /// </summary>
    /// <returns>False when the point is outside the camera's clip range or the text too small to draw.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="camera"/> is null.</exception>
    public static bool TryProject(Camera camera, int screenWidth, int screenHeight, Vector3 point, float worldSize, out Vector2 centre, out float pixelSize)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Transform t = camera.Transform;
        return TryProject(t.Position, t.Forward, t.Up, camera.FieldOfView, camera.NearClip, camera.FarClip, screenWidth, screenHeight, point, worldSize, out centre, out pixelSize);
    }

    /// <summary>As the camera overload, from the camera's eye, forward and up directions, field of view and clip range.</summary>
    public static bool TryProject(Vector3 eye, Vector3 forward, Vector3 up, float fieldOfView, float nearClip, float farClip, int screenWidth, int screenHeight, Vector3 point, float worldSize, out Vector2 centre, out float pixelSize)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        Vector3 d = point - eye;
        float depth = Vector3.Dot(d, f);
        centre = default;
        pixelSize = 0f;
        if (depth <= Math.Max(0.01f, nearClip) || depth > farClip)
        {
            return false;
        }
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        float focal = screenHeight / (2f * tanHalf);
        centre = new Vector2(screenWidth / 2f + Vector3.Dot(d, r) / depth * focal, screenHeight / 2f + Vector3.Dot(d, u) / depth * focal);
        pixelSize = worldSize * focal / depth;
        return pixelSize >= MinPixelSize;
    }

    /// <summary>
    /// A generous width of <paramref name="text"/> in the bold UI font at <paramref name="pixelSize"/>,
    /// for checks without the font's metrics: no drawn label is wider than this.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="text"/> is null.</exception>
    public static float EstimateWidth(string text, float pixelSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        float em = 0f;
        foreach (char ch in text)
        {
            em += ch switch
            {
                ' ' => 0.35f,
                '-' or '.' or ',' or ':' or '!' or 'i' or 'l' or 'I' => 0.45f,
                >= '0' and <= '9' => 0.72f,
                _ => 0.86f,
            };
        }
        return em * pixelSize + 0.02f * pixelSize * Math.Max(0, text.Length - 1);
    }

    /// <summary>
    /// Fits a text's box (screen pixels, lower-left origin) into the safe area: moved sideways to lie
    /// inside it, and refused when it reaches past the safe area's top or bottom, is wider than it, or
    /// overlaps a visible graphic of the laid-out UI.
    /// </summary>
    /// <returns>True when the text is drawn, at the moved <paramref name="box"/>.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="ui"/> is null.</exception>
    public static bool TryFit(UiSystem ui, ref Rect box)
    {
        ArgumentNullException.ThrowIfNull(ui);
        Rect safe = ui.Screen.SafeArea;
        if (box.Y < safe.Y || box.YMax > safe.YMax || box.Width > safe.Width - 2f * SideMargin)
        {
            return false;
        }
        float x = Math.Clamp(box.X, safe.X + SideMargin, safe.XMax - SideMargin - box.Width);
        box = box with { X = x };
        return !IsUnderUi(ui.DrawList, box);
    }

    /// <summary>True when <paramref name="box"/> (screen pixels) overlaps a graphic of <paramref name="list"/> that shows anything.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="list"/> is null.</exception>
    public static bool IsUnderUi(UiDrawList list, Rect box)
    {
        ArgumentNullException.ThrowIfNull(list);
        ReadOnlySpan<UiDrawItem> items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly UiDrawItem item = ref items[i];
            if (!Shows(item.Graphic))
            {
                continue;
            }
            float s = item.Scale;
            Rect r = item.Rect;
            if (r.X * s < box.XMax && r.XMax * s > box.X && r.Y * s < box.YMax && r.YMax * s > box.Y)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A graphic that puts something on the screen: a text with letters, or an image that is not fully clear.</summary>
    public static bool Shows(UiGraphic graphic) => graphic switch
    {
        UiText text => text.Text.Length > 0 && text.Color.A > 0.01f,
        _ => graphic.Color.A > 0.01f,
    };
}
