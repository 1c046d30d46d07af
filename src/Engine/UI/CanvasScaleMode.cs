namespace Swarmline.Engine.UI;

/// <summary>How a canvas turns its reference resolution into a scale for the actual screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>The largest scale at which the whole reference area fits: the canvas grows along the screen's longer side.</summary>
    Expand,

    /// <summary>Blends, on a logarithmic scale, between matching the screen's width (0) and its height (1).</summary>
    MatchWidthOrHeight,

    /// <summary>One canvas unit is one pixel.</summary>
    ConstantPixelSize,
}
