using System.Globalization;
using Swarmline.Engine;
using Swarmline.Engine.Platform;
using Swarmline.Engine.UI;

/// <summary>The lose panel: pays a small consolation and reloads the same level on its button.</summary>
public sealed class LosePanelController : Component
{
    public UiButton? _restartlButton;
    public UiText? _scoreText;

    internal int Paid { get; private set; }

    /// <summary>(income × 0.05) × 25 + 25, in 32-bit floats, rounded half to even.</summary>
    public static int Consolation(int income)
    {
        float amount = income * 0.05f * 25f + 25f;
        return (int)MathF.Round(amount, MidpointRounding.ToEven);
    }

    protected override void Start()
    {
        Paid = Consolation(SaveController.GetIncome());
        SaveController.SetCoins(Paid);
        AudioManager.Of(Engine)?.PlayCoins();
        if (_scoreText is not null)
        {
            _scoreText.Text = "Score: " + Paid.ToString(CultureInfo.InvariantCulture);
        }
        Engine.Haptics.Pulse(HapticKind.Failure);
        if (_restartlButton is not null)
        {
            _restartlButton.OnClick.RemoveAllListeners();
            _restartlButton.OnClick.AddListener(NextLevel);
        }
        GameManager.Of(Engine)?.SendMetricaEvent("level_finish", EventMessageType.lose);
    }

    public void NextLevel() => GameManager.Of(Engine)?.LoadNextLevel();
}
