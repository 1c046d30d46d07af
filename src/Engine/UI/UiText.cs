namespace Swarmline.Engine.UI;

/// <summary>A text label inside its element's rectangle; the font size is in canvas units.</summary>
public sealed class UiText : UiGraphic
{
    private int _fontSize = 40;
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <exception cref="ArgumentOutOfRangeException">The size is not positive.</exception>
    public int FontSize
    {
        get => _fontSize;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _fontSize = value;
        }
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    public bool Bold { get; set; }
}
