using Swarmline.Engine;
using Swarmline.Engine.UI;

/// <summary>The finale's bar: the current honeycomb's stored fill in percent, full once it is complete.</summary>
public sealed class HoneyProgressBar : Component
{
    public UiImage? _foreground;
    public UiText? _honeyFill;
    public int _maxFilling;
    private int _shownPercent = -1;

    protected override void Start()
    {
        int cells = HoneycombController.CellsOf(SaveController.GetHoneyType());
        if (cells > 0)
        {
            _maxFilling = cells;
        }
    }

    /// <summary>The whole percentage shown for <paramref name="fill"/> of <paramref name="cells"/>, halves to even.</summary>
    public static int Percent(int fill, int cells)
    {
        if (cells <= 0)
        {
            return 0;
        }
        int shown = Math.Min(fill, cells);
        return (int)MathF.Round(shown / (float)cells * 100f, MidpointRounding.ToEven);
    }

    protected override void Update()
    {
        if (_maxFilling <= 0)
        {
            return;
        }
        // A completed honeycomb stores an empty fill for the next one; this one still shows full.
        int fill = GameManager.singleton is { FullHoneycomb: true } ? _maxFilling : SaveController.GetFill();
        int percent = Percent(fill, _maxFilling);
        if (_honeyFill is not null && percent != _shownPercent)
        {
            _shownPercent = percent;
            _honeyFill.Text = CountText.Percent(percent);
        }
        if (_foreground is not null)
        {
            _foreground.FillAmount = Math.Clamp(fill / (float)_maxFilling, 0f, 1f);
        }
    }
}
