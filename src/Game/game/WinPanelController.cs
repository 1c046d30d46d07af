/*
 * Settles a won level as the panel starts, then waits for the button. Start works out the reward
 * from the hub's bees and the saved income, adds it to the coins, shows it and advances the level,
 * so the next level is already chosen when the button calls NextLevel to load it.
 */
using Swarmline.Engine;
using Swarmline.Engine.Platform;
using Swarmline.Engine.UI;

/// <summary>The win panel: pays the level reward, advances the level cycle and loads the next level on its button.</summary>
public sealed class WinPanelController : Component
{
    public UiButton? _winButton;
    public UiText? _scoreText;

    private readonly Action _nextLevel;

    public WinPanelController() => _nextLevel = NextLevel;

    /// <summary>The coins just paid.</summary>
    internal int Paid { get; private set; }

    /// <summary>(income × 0.05) × b + b with b = bees + 150, in 32-bit floats, rounded half to even.</summary>
    public static int Reward(int beesCount, int income)
    {
        float b = beesCount + 150;
        // With 20 bees and income 1, b is 170 and the sum 8.5 + 170 = 178.5, which rounds to 178;
        // with no bees, 157.5 rounds to 158.
        float reward = income * 0.05f * b + b;
        return (int)MathF.Round(reward, MidpointRounding.ToEven);
    }

    protected override void Start()
    {
        Engine.Haptics.Pulse(HapticKind.Success);
        if (_winButton is not null)
        {
            _winButton.OnClick.RemoveAllListeners();
            _winButton.OnClick.AddListener(_nextLevel);
        }
        var hub = GameManager.Of(Engine);
        // Without a hub the win counts as 0 bees and still pays the base reward.
        int bees = hub?.BeesCount ?? 0;
        int income = SaveController.GetIncome();
        Paid = Reward(bees, income);
        SaveController.SetCoins(Paid);
        AudioManager.Of(Engine)?.PlayCoins();
        if (_scoreText is not null)
        {
            // Takes the same bees and income as the payment, so the text matches the coins paid.
            _scoreText.Text = ScoreText.Win(bees, income);
        }
        hub?.SendMetricaEvent("level_finish", EventMessageType.win);
        if (hub is not null)
        {
            hub.AdvanceLevel();
        }
        else
        {
            SaveController.AdvanceLevelCycle();
        }
    }

    public void NextLevel()
    {
        var hub = GameManager.Of(Engine);
        if (hub is null)
        {
            return;
        }
        if (hub.FullHoneycomb)
        {
            // A full honeycomb is emptied only on leaving the panel, before the load is requested.
            SaveController.SetFill(0);
            hub.FullHoneycomb = false;
        }
        hub.LoadNextLevel();
    }
}
