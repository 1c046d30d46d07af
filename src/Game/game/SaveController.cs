using Swarmline.Engine;
using Swarmline.Engine.Storage;

/// <summary>
/// The player's progress: nine integers of the persistent store under fixed keys, read and written
/// straight through (no cache), and the tutorial flag of this run.
/// </summary>
public sealed class SaveController : Component
{
    public const string LevelKey = "Level";
    public const string LevelCountKey = "LevelCount";
    public const string LevelPassingCountKey = "LevelPassingCount";
    public const string CoinsKey = "Coins";
    public const string AddBeesKey = "AddBees";
    public const string IncomeKey = "Income";
    public const string FillKey = "Fill";
    public const string HoneyTypeKey = "HoneyType";
    public const string CollectCountKey = "CollectCount";

    private static readonly ContextLocal<bool> Tutorial = new(true);

    /// <summary>The nine keys with their defaults, in the order of the table players and tools see.</summary>
    public static IReadOnlyList<KeyValuePair<string, int>> Keys { get; } =
    [
        new(LevelKey, 1),
        new(LevelCountKey, 1),
        new(LevelPassingCountKey, 1),
        new(CoinsKey, 0),
        new(AddBeesKey, 1),
        new(IncomeKey, 1),
        new(FillKey, 0),
        new(HoneyTypeKey, 0),
        new(CollectCountKey, 0),
    ];

    /// <summary>True until the first level screen of this run has shown the tutorial.</summary>
    public static bool ShowTutorial
    {
        get => Tutorial.Get(EngineContext.Current);
        set => Tutorial.SetCurrent(value);
    }

    private static KeyValueStore Store => EngineContext.Current.Store;

    public static void NextLevel() => Store.SetInt(LevelKey, GetLevel() + 1);

    public static void SetLevel(int value) => Store.SetInt(LevelKey, value);

    public static int GetLevel() => Store.GetInt(LevelKey, 1);

    public static void IncreaseLevelCount() => Store.SetInt(LevelCountKey, GetLevelCount() + 1);

    public static int GetLevelCount() => Store.GetInt(LevelCountKey, 1);

    public static void IncreaseLevelPassingCount() => Store.SetInt(LevelPassingCountKey, GetLevelPassingCount() + 1);

    public static int GetLevelPassingCount() => Store.GetInt(LevelPassingCountKey, 1);

    /// <summary>Adds <paramref name="value"/> to the coins; a negative value spends, with no floor.</summary>
    public static void SetCoins(int value) => Store.SetInt(CoinsKey, GetCoins() + value);

    public static int GetCoins() => Store.GetInt(CoinsKey, 0);

    public static void LvlUpAddBees() => Store.SetInt(AddBeesKey, GetAddBees() + 1);

    public static int GetAddBees() => Store.GetInt(AddBeesKey, 1);

    public static void LvlUpIncome() => Store.SetInt(IncomeKey, GetIncome() + 1);

    public static int GetIncome() => Store.GetInt(IncomeKey, 1);

    public static void SetFill(int value) => Store.SetInt(FillKey, value);

    public static int GetFill() => Store.GetInt(FillKey, 0);

    /// <summary>Steps the honeycomb design 0, 1, 2 and back to 0; a value above 2 also returns to 0.</summary>
    public static void NextHoneyType()
    {
        if (GetHoneyType() + 1 > 2)
        {
            Store.SetInt(HoneyTypeKey, 0);
        }
        else
        {
            Store.SetInt(HoneyTypeKey, GetHoneyType() + 1);
        }
    }

    public static int GetHoneyType() => Store.GetInt(HoneyTypeKey, 0);

    public static void IncreaseCollectCount() => Store.SetInt(CollectCountKey, GetCollectCount() + 1);

    public static int GetCollectCount() => Store.GetInt(CollectCountKey, 0);

    /// <summary>Resets level and shop progress; the honeycomb's fill, design and trophies stay.</summary>
    public static void Clear()
    {
        Store.SetInt(CoinsKey, 0);
        Store.SetInt(AddBeesKey, 1);
        Store.SetInt(IncomeKey, 1);
        Store.SetInt(LevelCountKey, 1);
        Store.SetInt(LevelPassingCountKey, 1);
        Store.SetInt(LevelKey, 1);
    }

    /// <summary>The win panel's step along the level cycle: 1..10, then 3..10 for ever.</summary>
    internal static void AdvanceLevelCycle()
    {
        IncreaseLevelCount();
        if (GetLevel() == 10)
        {
            IncreaseLevelPassingCount();
            SetLevel(3);
        }
        else
        {
            NextLevel();
        }
    }
}
