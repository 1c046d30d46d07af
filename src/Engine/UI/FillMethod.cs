namespace Swarmline.Engine.UI;

/// <summary>Which part of a filled <see cref="UiImage"/> shows as its fill amount grows.</summary>
public enum FillMethod
{
    /// <summary>From the left edge.</summary>
    Horizontal,

    /// <summary>From the bottom edge.</summary>
    Vertical,

    /// <summary>Clockwise round the centre, from the top.</summary>
    Radial360,
}
