namespace Swarmline.Engine.UI;

/// <summary>A text label inside its element's rectangle; the font size is in canvas units.</summary>
public sealed class UiText : UiGraphic
{
    private int _fontSize = 40;
    private string _text = "";

    /// <summary>The label; null is stored as empty, which draws nothing.</summary>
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

    /// <summary>Where the text sits in its rectangle; centred by default.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Draws with the bold face.</summary>
    public bool Bold { get; set; }
}
