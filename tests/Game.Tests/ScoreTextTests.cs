/*
 * Compares the score lines from ScoreText with the panels' own reward formulas, for values inside
 * and outside the range given to Prepare. Prepare fills a static table for one income, so each
 * test calls it before reading any text.
 */
using System.Globalization;

namespace Swarmline.Game.Tests;

// Alone: the table is the process's, and other tests' levels prepare it for their own incomes.
[Collection(RunsAlone.Name)]
public sealed class ScoreTextTests
{
    /// <summary>
    /// The rows with 401 bees, -3 bees or an income other than 6 fall outside Prepare(400, 6) and
    /// must still read correctly.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(250, 6)]
    [InlineData(400, 6)]
    [InlineData(401, 6)]
    [InlineData(250, 7)]
    [InlineData(-3, 6)]
    public void A_win_reads_as_its_reward_formatted_whether_it_was_prepared_or_not(int bees, int income)
    {
        ScoreText.Prepare(400, 6);

        string text = ScoreText.Win(bees, income);

        Assert.Equal("Score: " + WinPanelController.Reward(bees, income).ToString(CultureInfo.InvariantCulture), text);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    public void A_loss_reads_as_its_consolation_formatted(int income)
    {
        ScoreText.Prepare(10, 6);

        Assert.Equal("Score: " + LosePanelController.Consolation(income).ToString(CultureInfo.InvariantCulture), ScoreText.Loss(income));
    }

    [Fact]
    public void A_prepared_score_is_the_same_string_each_time_and_a_new_income_makes_its_own()
    {
        ScoreText.Prepare(50, 3);
        string first = ScoreText.Win(20, 3);
        // Same compares references, so a text rebuilt with equal characters would fail.
        Assert.Same(first, ScoreText.Win(20, 3));
        Assert.Same(ScoreText.Loss(3), ScoreText.Loss(3));

        ScoreText.Prepare(50, 4);
        Assert.Same(ScoreText.Win(20, 4), ScoreText.Win(20, 4));
        // Guards against a text left over from income 3.
        Assert.Equal("Score: " + WinPanelController.Reward(20, 4).ToString(CultureInfo.InvariantCulture), ScoreText.Win(20, 4));
    }
}
