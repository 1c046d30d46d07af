namespace Swarmline.Engine.UI;

/// <summary>Something drawn on a canvas; with <see cref="RaycastTarget"/> it also catches the pointer, hiding what lies below.</summary>
public abstract class UiGraphic : Component
{
    /// <summary>Tint of the graphic; white keeps a sprite's own colours.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer hits stop at this graphic; they then go to the handlers of its object and its parents.</summary>
    public bool RaycastTarget { get; set; } = true;
}
