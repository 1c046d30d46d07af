namespace Swarmline.Engine.UI;

/// <summary>One graphic of the laid-out UI: where it lies on its canvas and how its button state shades it.</summary>
public readonly struct UiDrawItem
{
    internal UiDrawItem(UiGraphic graphic, Canvas canvas, Rect rect, float scale, float textScale, float pressDrop, float shade, bool lip)
    {
        Graphic = graphic;
        Canvas = canvas;
        Rect = rect;
        Scale = scale;
        TextScale = textScale;
        PressDrop = pressDrop;
        Shade = shade;
        Lip = lip;
    }

    /// <summary>A <see cref="UiImage"/> or <see cref="UiText"/>, active and enabled when laid out.</summary>
    public UiGraphic Graphic { get; }

    /// <summary>The canvas whose units <see cref="Rect"/> is in.</summary>
    public Canvas Canvas { get; }

    /// <summary>The graphic's rectangle in canvas units, lower-left origin.</summary>
    public Rect Rect { get; }

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; }

    /// <summary>Pixels per canvas unit of font size: the canvas scale times the element's own vertical scale.</summary>
    public float TextScale { get; }

    /// <summary>Pixels the graphic sinks by because a button at or above it is held down.</summary>
    public float PressDrop { get; }

    /// <summary>Brightness factor from the buttons at or above it (pressed or not interactable darken).</summary>
    public float Shade { get; }

    /// <summary>The graphic belongs to a button that is up, so it has a lip below it.</summary>
    public bool Lip { get; }
}
