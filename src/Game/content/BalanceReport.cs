using System.Globalization;
using System.Text;
using Swarmline.Engine;
using Swarmline.Engine.Scenes;

namespace Swarmline.Game.Content;

/// <summary>
/// Plays each level once with the autoplay bot for each add-bee level, headless and from an empty
/// store otherwise, and tabulates the outcome: win or loss, bees at the finish, coins earned.
/// </summary>
public static class BalanceReport
{
    /// <summary>Game seconds after which a run that has neither won nor lost counts as a loss.</summary>
    public const float TimeLimit = 90f;

    // The headless default frame time, so the table matches --headless --autoplay runs.
    private const float FrameTime = 1f / 60f;

    /// <summary>The outcome of one level at one add-bee level.</summary>
    public readonly record struct Result(int Level, int AddBees, bool Won, int BeesAtFinish, int CoinsEarned);

    /// <summary>One level of a campaign: the add-bee and income levels the bot had bought when it started the level.</summary>
    public readonly record struct CampaignLevel(int Level, int AddBees, int Income, bool Won, int BeesAtFinish, int CoinsEarned);

    /// <summary>Plays every pair of <paramref name="levels"/> and <paramref name="addBeeLevels"/>, in parallel, each in an engine of its own. A <paramref name="randomGates"/> seed plays with a bot that picks gates at random, null with the one that picks the better gate.</summary>
    /// <exception cref="LevelFileException">A level file is missing or not valid.</exception>
    public static IReadOnlyList<Result> Run(string levelsDirectory, IReadOnlyList<int> levels, IReadOnlyList<int> addBeeLevels, int seed = 1, int? randomGates = null)
    {
        ArgumentNullException.ThrowIfNull(levelsDirectory);
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(addBeeLevels);
        // Read once up front so a bad file fails here, not on a worker thread.
        LevelLoader.LoadAll(levelsDirectory);
        var results = new Result[levels.Count * addBeeLevels.Count];
        Parallel.For(0, results.Length, i =>
        {
            results[i] = Play(levelsDirectory, levels[i / addBeeLevels.Count], addBeeLevels[i % addBeeLevels.Count], seed, randomGates);
        });
        return results;
    }

    /// <summary>One level at one add-bee level; <paramref name="randomGates"/> as for <see cref="Run"/>.</summary>
    public static Result Play(string levelsDirectory, int level, int addBees, int seed = 1, int? randomGates = null)
    {
        using var engine = new EngineContext(seed);
        engine.Store.SetInt("Level", level);
        engine.Store.SetInt("AddBees", addBees);
        GameSession session = Start(engine, levelsDirectory, randomGates);
        int frames = (int)(TimeLimit / FrameTime);
        int bees = 0;
        for (int i = 0; i < frames && session.Wins == 0 && session.Losses == 0; i++)
        {
            engine.Step(FrameTime);
            GameManager? hub = GameManager.singleton;
            if (hub is not null)
            {
                bees = hub.BeesCount;
            }
        }
        // A few frames more so that the result panel pays.
        for (int i = 0; i < 5; i++)
        {
            engine.Step(FrameTime);
        }
        bool won = session.Wins > 0;
        return new Result(level, addBees, won, won ? bees : 0, SaveController.GetCoins());
    }

    /// <summary>
    /// A new player's first pass through levels 1 to 10 in one store, from nothing: the bot buys
    /// upgrades with the coins earned so far before each level, as on any run. Stops at the first loss.
    /// </summary>
    /// <exception cref="LevelFileException">A level file is missing or not valid.</exception>
    public static IReadOnlyList<CampaignLevel> Campaign(string levelsDirectory, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(levelsDirectory);
        using var engine = new EngineContext(seed);
        GameSession session = Start(engine, levelsDirectory, null);
        var played = new List<CampaignLevel>();
        GameManager? hub = null;
        int level = 0;
        int addBees = 0;
        int income = 0;
        int coinsAtStart = 0;
        int bees = 0;
        bool started = false;
        int limit = (int)(session.Levels.Count * (TimeLimit + 30f) / FrameTime);
        for (int i = 0; i < limit && played.Count < session.Levels.Count; i++)
        {
            engine.Step(FrameTime);
            GameManager? now = GameManager.singleton;
            if (now is null)
            {
                continue;
            }
            if (now != hub)
            {
                // The next level's scene: the last one's coins, finale included, are all paid.
                if (started)
                {
                    played.Add(new CampaignLevel(level, addBees, income, session.Wins > played.Count, bees, SaveController.GetCoins() - coinsAtStart));
                    if (session.Losses > 0)
                    {
                        break;
                    }
                }
                hub = now;
                started = false;
            }
            if (!started && now.IsGameplay)
            {
                // The shop is closed once play begins.
                started = true;
                level = SaveController.GetLevel();
                addBees = SaveController.GetAddBees();
                income = SaveController.GetIncome();
                coinsAtStart = SaveController.GetCoins();
            }
            bees = now.BeesCount;
        }
        return played;
    }

    private static GameSession Start(EngineContext engine, string levelsDirectory, int? randomGates)
    {
        var session = GameSession.Create(engine, levelsDirectory, new LevelSettings(), autoplay: true);
        engine.Scenes.Register(new SceneDefinition("Boot", 0, (c, scene) =>
        {
            if (randomGates is int gateSeed && c.FindObjectOfType<AutoplayBot>() is null)
            {
                // Placed before the session's own boot, which then keeps this bot.
                var bot = new GameObject(c, "Autoplay");
                AutoplayBot player = bot.AddComponent<AutoplayBot>();
                player.RandomGates = true;
                player.GateSeed = gateSeed;
                bot.DontDestroyOnLoad();
            }
            session.BuildBoot(c, scene);
        }));
        engine.Scenes.LoadScene(0);
        return session;
    }

    /// <summary>A Markdown table: one row per level, one column per add-bee level, "win 57 / 380" or "lose / 16".</summary>
    public static string Format(IReadOnlyList<Result> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var levels = new SortedSet<int>();
        var addBees = new SortedSet<int>();
        var byKey = new Dictionary<(int, int), Result>();
        foreach (Result r in results)
        {
            levels.Add(r.Level);
            addBees.Add(r.AddBees);
            byKey[(r.Level, r.AddBees)] = r;
        }
        var text = new StringBuilder();
        text.Append("| level |");
        foreach (int b in addBees)
        {
            text.Append(CultureInfo.InvariantCulture, $" bees {b} |");
        }
        text.Append('\n').Append("| --- |");
        foreach (int _ in addBees)
        {
            text.Append(" --- |");
        }
        text.Append('\n');
        foreach (int l in levels)
        {
            text.Append(CultureInfo.InvariantCulture, $"| {l} |");
            foreach (int b in addBees)
            {
                if (byKey.TryGetValue((l, b), out Result r))
                {
                    text.Append(r.Won
                        ? string.Create(CultureInfo.InvariantCulture, $" win {r.BeesAtFinish} / {r.CoinsEarned} |")
                        : string.Create(CultureInfo.InvariantCulture, $" lose / {r.CoinsEarned} |"));
                }
                else
                {
                    text.Append(" |");
                }
            }
            text.Append('\n');
        }
        return text.ToString();
    }
}
