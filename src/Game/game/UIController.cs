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

    /// <summary>Local y of the gameplay group, anchored to the safe area's top: waiting above it, and in the top band.</summary>
    public const float GameplayHiddenY = 400f;

    /// <inheritdoc cref="GameplayHiddenY"/>
    public const float GameplayShownY = -85f;

    /// <summary>Local y of the shop, anchored to the safe area's bottom, once it has slid away below the screen.</summary>
    public const float ShopHiddenY = -400f;

    private int _shownCoins;
    private bool _coinsShown;

    // The result panels, built hidden with the screen: built at the level's end they were most of what a run allocates then.
    private GameObject? _builtLosePanel;
    private GameObject? _builtWinPanel;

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
        _builtLosePanel = BuildHidden(_losePanel);
        _builtWinPanel = BuildHidden(_winPanel);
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
            _coinsValue.Text = CountText.Of(coins);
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
        _gameplayUI?.Transform.LocalMoveY(GameplayShownY, 1f);
        _levelingHub?.Transform.LocalMoveY(ShopHiddenY, 1f);
        _turorialHub?.SetActive(false);
        // The honeycomb screen's two slides at the finish, made now.
        if (_gameplayUI is not null)
        {
            Engine.Tweens.Reserve(_gameplayUI.Transform);
        }
        if (_honeyProgressBar is not null)
        {
            Engine.Tweens.Reserve(_honeyProgressBar.Transform);
        }
    }

    public void ShowHoneycombUI()
    {
        _gameplayUI?.Transform.LocalMoveY(GameplayHiddenY, 1f);
        // In from the side, into the top band's second row: a slide down would cross the level bar.
        _honeyProgressBar?.SetActive(true);
        _honeyProgressBar?.Transform.LocalMoveX(0f, 1f);
    }

    public void ShowLosePanel()
    {
        Show(ref _builtLosePanel, _losePanel);
    }

    public void ShowWinPanel()
    {
        Show(ref _builtWinPanel, _winPanel);
        // The panel is a child of the canvas, so the bar's branch under the canvas goes above it.
        Transform? branch = _honeyProgressBar?.Transform;
        while (branch?.Parent is { } parent && !ReferenceEquals(parent, Transform))
        {
            branch = parent;
        }
        branch?.SetAsLastSibling();
    }

    private GameObject? BuildHidden(Template? panel)
    {
        if (panel is null)
        {
            return null;
        }
        GameObject built = Engine.Instantiate(panel, Transform);
        built.SetActive(false);
        return built;
    }

    // Shown last among the screen's children, where a panel built now would go; a second showing builds one as before.
    private void Show(ref GameObject? built, Template? panel)
    {
        if (built is { IsDestroyed: false })
        {
            built.Transform.SetAsLastSibling();
            built.SetActive(true);
            built = null;
        }
        else if (panel is not null)
        {
            Engine.Instantiate(panel, Transform);
        }
    }

    public void Plus() => SaveController.SetCoins(200);

    public void Minus() => SaveController.SetCoins(-200);

    public void Clear() => SaveController.Clear();
}
