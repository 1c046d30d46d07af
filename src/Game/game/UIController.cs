using System.Globalization;
using Swarmline.Engine;
using Swarmline.Engine.Platform;
using Swarmline.Engine.Scenes;
using Swarmline.Engine.Tweening;
using Swarmline.Engine.UI;

/// <summary>The level screen's flow: start screen, gameplay, honeycomb screen and the result panels.</summary>
public sealed class UIController : Component
{
    public UiButton? plus;
    public UiButton? minus;
    public UiButton? clear;
    public GameObject? _honeyProgressBar;
    public GameObject? _turorialHub;
    public GameObject? _gameplayUI;
    public GameObject? _levelingHub;
    public UiText? _coinsValue;
    public UiButton? _startGame;
    public UiButton? _restart;
    public Template? _losePanel;
    public Template? _winPanel;

    private int _shownCoins;
    private bool _coinsShown;

    protected override void Start()
    {
        plus?.OnClick.AddListener(Plus);
        minus?.OnClick.AddListener(Minus);
        clear?.OnClick.AddListener(Clear);
        _restart?.OnClick.AddListener(Restart);
        var hub = GameManager.Of(Engine);
        if (hub is not null)
        {
            hub.StartGame += ShowGameUI;
            hub.Honecomb += ShowHoneycombUI;
            hub.LoseGame += ShowLosePanel;
            hub.WinGame += ShowWinPanel;
        }
        if (SaveController.ShowTutorial)
        {
            _turorialHub?.SetActive(true);
            SaveController.ShowTutorial = false;
        }
        else
        {
            _turorialHub?.SetActive(false);
        }
    }

    protected override void Update()
    {
        int coins = SaveController.GetCoins();
        if (_coinsValue is not null && (!_coinsShown || coins != _shownCoins))
        {
            _coinsShown = true;
            _shownCoins = coins;
            _coinsValue.Text = coins.ToString(CultureInfo.InvariantCulture);
        }
        if (Engine.Input.WentDownThisFrame)
        {
            Engine.Haptics.Pulse(HapticKind.Light);
        }
    }

    public void Restart() => Engine.Scenes.LoadScene(0);

    public void ShowGameUI()
    {
        _startGame?.GameObject.SetActive(false);
        var hub = GameManager.Of(Engine);
        if (hub is not null)
        {
            hub.IsGameplay = true;
        }
        _gameplayUI?.Transform.LocalMoveY(890f, 1f);
        _levelingHub?.Transform.LocalMoveY(-1200f, 1f);
        _turorialHub?.SetActive(false);
    }

    public void ShowHoneycombUI()
    {
        _gameplayUI?.Transform.LocalMoveY(1300f, 1f);
        _honeyProgressBar?.Transform.LocalMoveY(770f, 1f);
    }

    public void ShowLosePanel()
    {
        if (_losePanel is not null)
        {
            Engine.Instantiate(_losePanel, Transform);
        }
    }

    public void ShowWinPanel()
    {
        if (_winPanel is not null)
        {
            Engine.Instantiate(_winPanel, Transform);
        }
        _honeyProgressBar?.Transform.SetAsLastSibling();
    }

    public void Plus() => SaveController.SetCoins(200);

    public void Minus() => SaveController.SetCoins(-200);

    public void Clear() => SaveController.Clear();
}
