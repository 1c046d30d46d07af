using System.Numerics;

namespace Swarmline.Engine.UI;

/// <summary>Maps an element's own layout coordinates to canvas units: an offset and a per-axis scale.</summary>
public readonly record struct UiSpace(Vector2 Offset, Vector2 Scale)
{
    /// <summary>Layout coordinates that are already canvas units.</summary>
    public static UiSpace Identity => new(Vector2.Zero, Vector2.One);

    /// <paramref name="point"/> in canvas units.
    public Vector2 Map(Vector2 point) => Offset + point * Scale;

    /// <paramref name="rect"/> in canvas units; a negative scale flips it but the result keeps a positive size.
    public Rect Map(Rect rect) => Rect.FromCorners(Map(rect.Min), Map(rect.Max));
}
