using System.Globalization;

/// <summary>
/// The result panels' "Score: N" texts. A level prepares, as it loads, the win's text for every
/// bee count it can end with at the income it starts with, and the loss's one text, so that the
/// result shows without making a string; any other score is formatted afresh.
/// </summary>
public static class ScoreText
{
    private const string Prefix = "Score: ";

    // Swapped whole, so that a reader sees one income's table or another's, never a mix.
    private static Table? _table;

    /// <summary>Makes the texts of a win with 0 to <paramref name="bees"/> bees and of a loss, at <paramref name="income"/>, unless they are made.</summary>
    public static void Prepare(int bees, int income)
    {
        bees = Math.Max(bees, 0);
        Table? table = Volatile.Read(ref _table);
        if (table is not null && table.Income == income && table.Wins.Length > bees)
        {
            return;
        }
        string[] wins = new string[bees + 1];
        for (int i = 0; i < wins.Length; i++)
        {
            wins[i] = Of(WinPanelController.Reward(i, income));
        }
        Volatile.Write(ref _table, new Table(income, wins, Of(LosePanelController.Consolation(income))));
    }

    /// <summary>The text of a win with <paramref name="bees"/> bees at <paramref name="income"/>.</summary>
    public static string Win(int bees, int income)
    {
        Table? table = Volatile.Read(ref _table);
        return table is not null && table.Income == income && (uint)bees < (uint)table.Wins.Length
            ? table.Wins[bees]
            : Of(WinPanelController.Reward(bees, income));
    }

    /// <summary>The text of a loss at <paramref name="income"/>.</summary>
    public static string Loss(int income)
    {
        Table? table = Volatile.Read(ref _table);
        return table is not null && table.Income == income ? table.Loss : Of(LosePanelController.Consolation(income));
    }

    private static string Of(int score) => Prefix + score.ToString(CultureInfo.InvariantCulture);

    private sealed record Table(int Income, string[] Wins, string Loss);
}
