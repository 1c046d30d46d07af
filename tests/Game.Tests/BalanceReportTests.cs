/*
 * Plays shipped level 1 at two add-bee levels and checks the bees, the coins and the table made of
 * them, then formats a hand-made loss without playing.
 */
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

public sealed class BalanceReportTests
{
    [Fact]
    public void A_fresh_player_wins_level_1_and_the_table_shows_bees_and_coins()
    {
        IReadOnlyList<BalanceReport.Result> results = BalanceReport.Run(ShippedLevels.Directory, [1], [1, 3]);
        Assert.Equal(2, results.Count);
        Assert.All(results, r => Assert.True(r.Won));
        // Two more starting bees bring at least two more bees to the finish, and the reward grows with them.
        Assert.True(results[1].BeesAtFinish >= results[0].BeesAtFinish + 2);
        // The expected coins come from the win panel's own formula, so the report can't drift from
        // what the game pays.
        Assert.Equal(WinPanelController.Reward(results[0].BeesAtFinish, 1), results[0].CoinsEarned);
        string table = BalanceReport.Format(results);
        Assert.Contains("| level | bees 1 | bees 3 |", table, StringComparison.Ordinal);
        Assert.Contains($"| 1 | win {results[0].BeesAtFinish} / {results[0].CoinsEarned} | win {results[1].BeesAtFinish} / {results[1].CoinsEarned} |", table, StringComparison.Ordinal);
    }

    [Fact]
    public void A_lost_run_shows_its_consolation()
    {
        // A loss at level 4 and add-bee level 2 with 26 coins: its cell leaves out the bee count
        // and shows the coins alone.
        string table = BalanceReport.Format([new BalanceReport.Result(4, 2, false, 0, 26)]);
        Assert.Contains("| 4 | lose / 26 |", table, StringComparison.Ordinal);
    }
}
