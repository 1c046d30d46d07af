/*
 * Sells two upgrades whose levels, like the coins, are kept by SaveController. Update polls those
 * stored values, rewriting the texts when a level changes and picking each button's sprite by
 * whether the coins suffice. A click works out the price again, does nothing if the coins fall
 * short, and otherwise raises the level and pays; the next Update shows the result.
 */
using System.Globalization;
using Swarmline.Engine;
using Swarmline.Engine.UI;

/// <summary>The upgrade shop: an extra starting bee for 150 × level, more income for 50 × level + 50.</summary>
public sealed class LevelingController : Component
{
    public UiButton? _addBee;
    public UiImage? _addBeeImage;
    public UiText? _addBeeLvl;
    public UiText? _addBeePrice;
    public SpriteHandle _beeOn;
    public SpriteHandle _beeOff;
    public UiButton? _incrIncome;
    public UiImage? _incrIncomeImage;
    public UiText? _incomeLvl;
    public UiText? _incomePrice;
    public SpriteHandle _incomeOn;
    public SpriteHandle _incomeOff;

    /// <summary>
    /// Stands for no level shown yet, so the first Update writes the texts even for level 0.
    /// </summary>
    private int _shownBee = int.MinValue;
    private int _shownIncome = int.MinValue;

    public static int AddBeePrice(int level) => 150 * level;

    public static int IncomePrice(int level) => 50 * level + 50;

    protected override void Start()
    {
        _addBee?.OnClick.AddListener(AddBeeIncreaseLevel);
        _incrIncome?.OnClick.AddListener(IncomeIncreaseLevel);
    }

    protected override void Update()
    {
        int bee = SaveController.GetAddBees();
        int income = SaveController.GetIncome();
        // Texts change only with the levels, so they are rebuilt only then.
        if (bee != _shownBee)
        {
            _shownBee = bee;
            SetText(_addBeeLvl, bee);
            SetText(_addBeePrice, AddBeePrice(bee));
        }
        if (income != _shownIncome)
        {
            _shownIncome = income;
            SetText(_incomeLvl, income);
            SetText(_incomePrice, IncomePrice(income));
        }
        if (_addBeeImage is not null)
        {
            _addBeeImage.Sprite = CheckBeeCoins(bee) ? _beeOn : _beeOff;
        }
        if (_incrIncomeImage is not null)
        {
            _incrIncomeImage.Sprite = CheckCoins(income) ? _incomeOn : _incomeOff;
        }
    }

    public void AddBeeIncreaseLevel()
    {
        // Priced before the level rises: at level 2 the bee costs 300, while reading the level
        // after the increase would charge 450.
        int price = AddBeePrice(SaveController.GetAddBees());
        if (SaveController.GetCoins() < price)
        {
            return;
        }
        SaveController.LvlUpAddBees();
        SaveController.SetCoins(-price);
        AudioManager.Of(Engine)?.PlayCoins();
        // The leader reads the stored level only in its Start, so the swarm already running gets
        // its bee through this event.
        GameManager.Of(Engine)?.RaiseSpawnNewBee(1);
    }

    public void IncomeIncreaseLevel()
    {
        int price = IncomePrice(SaveController.GetIncome());
        if (SaveController.GetCoins() < price)
        {
            return;
        }
        SaveController.LvlUpIncome();
        SaveController.SetCoins(-price);
        AudioManager.Of(Engine)?.PlayCoins();
    }

    /// <summary>
    /// Takes a level despite the parameter's name; the factor must match AddBeePrice, or the sprite
    /// and the click disagree.
    /// </summary>
    public bool CheckBeeCoins(int price) => SaveController.GetCoins() >= price * 150;

    /// <summary>
    /// Also takes a level: level 3 needs 200 coins, as in IncomePrice.
    /// </summary>
    public bool CheckCoins(int price) => SaveController.GetCoins() >= price * 50 + 50;

    private static void SetText(UiText? text, int value)
    {
        if (text is not null)
        {
            text.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
