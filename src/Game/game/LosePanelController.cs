/*
 * Start pays the consolation as soon as the panel starts, then fills the score text, wires the
 * button and reports the loss. The button only asks the hub to load the level, so the payment does
 * not depend on a click.
 */
using Swarmline.Engine;
using Swarmline.Engine.Platform;
using Swarmline.Engine.UI;

/// <summary>The lose panel: pays a small consolation and reloads the same level on its button.</summary>
public sealed class LosePanelController : Component
{
    public UiButton? _restartlButton;
    public UiText? _scoreText;

    private readonly Action _nextLevel;

    public LosePanelController() => _nextLevel = NextLevel;

    internal int Paid { get; private set; }

    /// <summary>(income × 0.05) × 25 + 25, in 32-bit floats, rounded half to even.</summary>
    public static int Consolation(int income)
    {
        // Income 2 gives 27.5 and pays 28; income 6 gives 32.5 and pays 32.
        float amount = income * 0.05f * 25f + 25f;
        return (int)MathF.Round(amount, MidpointRounding.ToEven);
    }

    protected override void Start()
    {
        int income = SaveController.GetIncome();
        Paid = Consolation(income);
        SaveController.SetCoins(Paid);
        AudioManager.Of(Engine)?.PlayCoins();
        if (_scoreText is not null)
        {
            _scoreText.Text = ScoreText.Loss(income);
        }
        Engine.Haptics.Pulse(HapticKind.Failure);
        if (_restartlButton is not null)
        {
            // Cleared first so that a click does not also run handlers added earlier.
            _restartlButton.OnClick.RemoveAllListeners();
            _restartlButton.OnClick.AddListener(_nextLevel);
        }
        GameManager.Of(Engine)?.SendMetricaEvent("level_finish", EventMessageType.lose);
    }

    public void NextLevel() => GameManager.Of(Engine)?.LoadNextLevel();
}
