using System.Numerics;

namespace Swarmline.Engine.UI;

/// <summary>
/// The layout of a UI element inside its parent's rectangle. The anchors pick a point or an area of
/// the parent (0 to 1 on each axis); the element's pivot sits at <see cref="AnchoredPosition"/> from
/// the anchor point, and its size is the anchor area plus <see cref="SizeDelta"/>. The anchored
/// position is the transform's local x and y, so transform tweens move UI too; the transform's local
/// scale scales the element and its children about the pivot. Rotation is not used by the layout.
/// An element without this component takes its parent's whole rectangle.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>The lower-left anchor, as a share of the parent's rectangle (0 to 1 on each axis).</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>The upper-right anchor, as a share of the parent's rectangle (0 to 1 on each axis); equal to <see cref="AnchorMin"/> for a point anchor.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the element (0 to 1 on each axis) that is placed and scaled about.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The size, in the parent's units, added to the anchor area's; the whole size for a point anchor.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The pivot's offset from the anchor point in the parent's units: the transform's local x and y.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Vector3 p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            Vector2 max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            Vector2 min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>Fills the parent's rectangle exactly.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The element's rectangle, before its own scale, in the coordinates of <paramref name="parentRect"/>.</summary>
    public Rect ComputeLocalRect(Rect parentRect)
    {
        Vector2 anchorLow = parentRect.Min + parentRect.Size * AnchorMin;
        Vector2 anchorHigh = parentRect.Min + parentRect.Size * AnchorMax;
        Vector2 size = anchorHigh - anchorLow + SizeDelta;
        Vector2 pivotAt = anchorLow + (anchorHigh - anchorLow) * Pivot + AnchoredPosition;
        return new Rect(pivotAt - size * Pivot, size);
    }

    /// <summary>The element's rectangle on its canvas, in canvas units; false when it is not under a canvas.</summary>
    public bool TryGetCanvasRect(out Rect rect) => UiLayout.TryGetCanvasRect(Transform, out rect, out _);
}
