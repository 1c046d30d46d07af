using System.Numerics;

namespace Swarmline.Engine.UI;

/// <summary>Maps an element's own layout coordinates to canvas units: an offset and a per-axis scale.</summary>
public readonly record struct UiSpace(Vector2 Offset, Vector2 Scale)
{
    public static UiSpace Identity => new(Vector2.Zero, Vector2.One);

    public Vector2 Map(Vector2 point) => Offset + point * Scale;

    public Rect Map(Rect rect) => Rect.FromCorners(Map(rect.Min), Map(rect.Max));
}
