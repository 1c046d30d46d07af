namespace Swarmline.Engine.UI;

/// <summary>Where a <see cref="UiText"/> sits inside its element's rectangle.</summary>
public enum TextAlignment
{
    /// <summary>Against the top and left edges.</summary>
    UpperLeft,
    /// <summary>Against the top edge, centred in width.</summary>
    UpperCenter,
    /// <summary>Against the top and right edges.</summary>
    UpperRight,
    /// <summary>Centred in height, against the left edge.</summary>
    MiddleLeft,
    /// <summary>Centred both ways.</summary>
    MiddleCenter,
    /// <summary>Centred in height, against the right edge.</summary>
    MiddleRight,
    /// <summary>Against the bottom and left edges.</summary>
    LowerLeft,
    /// <summary>Against the bottom edge, centred in width.</summary>
    LowerCenter,
    /// <summary>Against the bottom and right edges.</summary>
    LowerRight,
}
