using System.Globalization;
using System.Text;

namespace Swarmline.Game.Content;

/// <summary>
/// The difficulty curve of a set of levels, measured with the autoplay bot: the table of every level
/// at every add-bee level, a new player's campaign through levels 1 to 10, and the random-gate bot at
/// the add-bee levels that campaign reaches; with the figures that say whether the curve bites.
/// </summary>
public sealed class BalanceCurve
{
    /// <summary>The add-bee levels of the table.</summary>
    public static readonly IReadOnlyList<int> AddBeeLevels = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    /// <summary>The seeds of the random-gate bot.</summary>
    public static readonly IReadOnlyList<int> RandomSeeds = [1, 2, 3];

    private readonly Dictionary<(int Level, int AddBees), BalanceReport.Result> _cells = new();

    private BalanceCurve(IReadOnlyList<int> levels, IReadOnlyList<BalanceReport.Result> table, IReadOnlyList<BalanceReport.CampaignLevel> campaign, IReadOnlyList<(int Seed, BalanceReport.Result Result)> randomGates)
    {
        Levels = levels;
        Table = table;
        Campaign = campaign;
        RandomGates = randomGates;
        foreach (BalanceReport.Result r in table)
        {
            _cells[(r.Level, r.AddBees)] = r;
        }
    }

    /// <summary>The level numbers, 1 onwards.</summary>
    public IReadOnlyList<int> Levels { get; }

    /// <summary>Every level at every add-bee level, with the bot that picks the better gate.</summary>
    public IReadOnlyList<BalanceReport.Result> Table { get; }

    /// <summary>A new player's first pass, up to its first loss.</summary>
    public IReadOnlyList<BalanceReport.CampaignLevel> Campaign { get; }

    /// <summary>The random-gate bot on each level the campaign played, at the add-bee level it had there.</summary>
    public IReadOnlyList<(int Seed, BalanceReport.Result Result)> RandomGates { get; }

    /// <summary>Plays everything: 100 table runs, one campaign, 30 random-gate runs, in parallel where they are independent.</summary>
    /// <exception cref="LevelFileException">A level file is missing or not valid.</exception>
    public static BalanceCurve Measure(string levelsDirectory, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(levelsDirectory);
        int count = LevelLoader.LoadAll(levelsDirectory).Count;
        int[] levels = Enumerable.Range(1, count).ToArray();
        IReadOnlyList<BalanceReport.CampaignLevel> campaign = [];
        IReadOnlyList<BalanceReport.Result> table = [];
        Parallel.Invoke(
            () => campaign = BalanceReport.Campaign(levelsDirectory, seed),
            () => table = BalanceReport.Run(levelsDirectory, levels, AddBeeLevels, seed));
        var random = new (int, BalanceReport.Result)[campaign.Count * RandomSeeds.Count];
        Parallel.For(0, random.Length, i =>
        {
            BalanceReport.CampaignLevel played = campaign[i % campaign.Count];
            int gateSeed = RandomSeeds[i / campaign.Count];
            random[i] = (gateSeed, BalanceReport.Play(levelsDirectory, played.Level, played.AddBees, seed, gateSeed));
        });
        return new BalanceCurve(levels, table, campaign, random);
    }

    /// <summary>The table's run of one level at one add-bee level.</summary>
    public BalanceReport.Result Cell(int level, int addBees) => _cells[(level, addBees)];

    /// <summary>True when the campaign won every level in sequence.</summary>
    public bool CampaignWinsAll => Campaign.Count == Levels.Count && Campaign.All(c => c.Won);

    /// <summary>
    /// The least add-bee level at which the bot wins <paramref name="level"/>, when it loses at every
    /// lower one and wins at it and every higher one; 1 when it never loses; null when wins and
    /// losses are mixed or it never wins.
    /// </summary>
    public int? Threshold(int level)
    {
        int? first = null;
        foreach (int b in AddBeeLevels)
        {
            bool won = Cell(level, b).Won;
            if (won && first is null)
            {
                first = b;
            }
            else if (!won && first is not null)
            {
                return null;
            }
        }
        return first;
    }

    /// <summary>Pairs of won neighbours in a level's row whose bees at the finish do not rise: (level, add-bee level of the higher one).</summary>
    public IReadOnlyList<(int Level, int AddBees)> FlatSteps()
    {
        var flat = new List<(int, int)>();
        foreach (int l in Levels)
        {
            for (int i = 1; i < AddBeeLevels.Count; i++)
            {
                BalanceReport.Result low = Cell(l, AddBeeLevels[i - 1]);
                BalanceReport.Result high = Cell(l, AddBeeLevels[i]);
                if (low.Won && high.Won && high.BeesAtFinish <= low.BeesAtFinish)
                {
                    flat.Add((l, AddBeeLevels[i]));
                }
            }
        }
        return flat;
    }

    /// <summary>Random-gate runs that lost where the better-gate bot, at the same add-bee level, won.</summary>
    public IReadOnlyList<(int Seed, BalanceReport.Result Result)> RandomLosses() =>
        RandomGates.Where(r => !r.Result.Won && Cell(r.Result.Level, r.Result.AddBees).Won).ToList();

    /// <summary>The report: the table, the campaign, the random-gate runs and the four figures.</summary>
    public string Format()
    {
        var text = new StringBuilder();
        text.Append(BalanceReport.Format(Table));
        text.Append("\nCampaign from a fresh store (the bot buys with the coins earned so far):\n\n");
        text.Append("| level | add-bee level | income level | result | bees | coins earned |\n| --- | --- | --- | --- | --- | --- |\n");
        foreach (BalanceReport.CampaignLevel c in Campaign)
        {
            text.Append(CultureInfo.InvariantCulture, $"| {c.Level} | {c.AddBees} | {c.Income} | {(c.Won ? "win" : "lose")} | {c.BeesAtFinish} | {c.CoinsEarned} |\n");
        }
        text.Append("\nRandom-gate bot at the campaign's add-bee levels, wins per seed: ");
        text.AppendJoin("; ", RandomSeeds.Select(s =>
        {
            var runs = RandomGates.Where(r => r.Seed == s).ToList();
            string lost = string.Join(", ", runs.Where(r => !r.Result.Won).Select(r => r.Result.Level));
            return string.Create(CultureInfo.InvariantCulture, $"seed {s} {runs.Count(r => r.Result.Won)}/{runs.Count} (lost {(lost.Length == 0 ? "none" : lost)})");
        }));
        text.Append("\n\n");
        text.Append(CultureInfo.InvariantCulture, $"(a) campaign: {Campaign.Count(c => c.Won)} of {Levels.Count} levels won in sequence\n");
        text.Append("(b) add-bee level needed to win: ");
        text.AppendJoin("; ", Levels.Select(l => string.Create(CultureInfo.InvariantCulture, $"L{l} {(Threshold(l) is int t ? t.ToString(CultureInfo.InvariantCulture) : "mixed")}")));
        text.Append('\n');
        IReadOnlyList<(int Level, int AddBees)> flat = FlatSteps();
        text.Append(CultureInfo.InvariantCulture, $"(c) won neighbours whose bees at the finish do not rise: {flat.Count}");
        text.Append(flat.Count == 0 ? "" : " (" + string.Join(", ", flat.Select(f => $"L{f.Level} at {f.AddBees}")) + ")").Append('\n');
        IReadOnlyList<(int Seed, BalanceReport.Result Result)> losses = RandomLosses();
        text.Append(CultureInfo.InvariantCulture, $"(d) random-gate runs lost where the better-gate bot wins: {losses.Count} of {RandomGates.Count}\n");
        return text.ToString();
    }
}
