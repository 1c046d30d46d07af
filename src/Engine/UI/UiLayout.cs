using System.Numerics;

namespace Swarmline.Engine.UI;

/// <summary>
/// Layout of UI trees, for the draw list and for finding one element's place. Walk a root canvas
/// from <see cref="Canvas.CanvasRect"/> and <see cref="UiSpace.Identity"/>, calling
/// <see cref="ComputeChild"/> for each child; an element appears at <c>ownSpace.Map(ownRect)</c>.
/// </summary>
public static class UiLayout
{
    /// <summary>
    /// The layout of <paramref name="child"/> given its parent's: its rectangle in the parent's
    /// coordinates and the mapping of its own coordinates (those its children are laid out in) to the canvas.
    /// </summary>
    public static void ComputeChild(Transform child, Rect parentRect, UiSpace parentSpace, out Rect ownRect, out UiSpace ownSpace)
    {
        ArgumentNullException.ThrowIfNull(child);
        UiRect? layout = child.GameObject.GetComponent<UiRect>();
        if (layout is null)
        {
            ownRect = parentRect;
            ownSpace = parentSpace;
            return;
        }
        ownRect = layout.ComputeLocalRect(parentRect);
        Vector2 pivot = ownRect.Min + ownRect.Size * layout.Pivot;
        Vector3 s3 = child.LocalScale;
        var scale = new Vector2(s3.X, s3.Y);
        // Own point p lands at pivot + (p - pivot) * scale in the parent's coordinates.
        ownSpace = new UiSpace(parentSpace.Map(pivot - pivot * scale), parentSpace.Scale * scale);
    }

    /// <summary>Where an element is drawn on its root canvas, in canvas units; false when no canvas is above it.</summary>
    public static bool TryGetCanvasRect(Transform element, out Rect rect, out Canvas? canvas)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (Resolve(element, out canvas, out Rect own, out UiSpace space))
        {
            rect = space.Map(own);
            return true;
        }
        rect = default;
        return false;
    }

    private static bool Resolve(Transform t, out Canvas? canvas, out Rect ownRect, out UiSpace ownSpace)
    {
        if (t.Parent is not null && Resolve(t.Parent, out canvas, out Rect parentRect, out UiSpace parentSpace))
        {
            ComputeChild(t, parentRect, parentSpace, out ownRect, out ownSpace);
            return true;
        }
        canvas = t.GameObject.GetComponent<Canvas>();
        if (canvas is not null)
        {
            ownRect = canvas.CanvasRect;
            ownSpace = UiSpace.Identity;
            return true;
        }
        ownRect = default;
        ownSpace = UiSpace.Identity;
        return false;
    }
}
