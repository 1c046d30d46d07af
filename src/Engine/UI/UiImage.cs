namespace Swarmline.Engine.UI;

/// <summary>
/// A sprite (a handle of <see cref="UiSystem.Sprites"/>: a picture or a plain shape) tinted by its colour.
/// A filled image shows the part given by <see cref="FillAmount"/>, e.g. a progress bar.
/// </summary>
public sealed class UiImage : UiGraphic
{
    private float _fillAmount = 1f;

    /// <summary>The sprite; none draws a plain rectangle of the colour.</summary>
    public SpriteHandle Sprite { get; set; }

    /// <summary>Whether the whole sprite shows or only its filled part.</summary>
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Which part shows for a filled image; ignored for a simple one.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 to 1; values outside are limited to it and a value that is not a number counts as 0.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
