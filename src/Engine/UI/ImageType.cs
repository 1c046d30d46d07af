namespace Swarmline.Engine.UI;

/// <summary>How much of its sprite a <see cref="UiImage"/> shows.</summary>
public enum ImageType
{
    /// <summary>The whole sprite over the element's rectangle.</summary>
    Simple,

    /// <summary>Only the part given by the fill amount and method.</summary>
    Filled,
}
