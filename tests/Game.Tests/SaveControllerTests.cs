/*
 * Checks the saved progress behind SaveController: defaults, the level cycle, honey designs,
 * clearing and the coin balance. Its methods are static and work on the store of the engine
 * context each test creates first, so that context must exist before any call even where the test
 * never uses the variable again.
 */
using Swarmline.Engine;

namespace Swarmline.Game.Tests;

public sealed class SaveControllerTests
{
    [Fact]
    public void A_fresh_install_reads_every_default()
    {
        using var engine = new EngineContext();
        Assert.Equal(1, SaveController.GetLevel());
        Assert.Equal(1, SaveController.GetLevelCount());
        Assert.Equal(1, SaveController.GetLevelPassingCount());
        Assert.Equal(0, SaveController.GetCoins());
        Assert.Equal(1, SaveController.GetAddBees());
        Assert.Equal(1, SaveController.GetIncome());
        Assert.Equal(0, SaveController.GetFill());
        Assert.Equal(0, SaveController.GetHoneyType());
        Assert.Equal(0, SaveController.GetCollectCount());
        // Reading a default must not write it, so a fresh store stays empty.
        Assert.Equal(0, engine.Store.Count);
        Assert.Equal(9, SaveController.Keys.Count);
    }

    /// <summary>
    /// After level 10 the cycle returns to 3, not 1, and only that wrap raises the passing count.
    /// The level count rises by one on each win, wrapped or not.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 1)]
    [InlineData(2, 3, 1)]
    [InlineData(9, 10, 1)]
    [InlineData(10, 3, 2)]
    [InlineData(3, 4, 1)]
    public void A_won_level_moves_along_the_cycle(int level, int next, int passing)
    {
        using var engine = new EngineContext();
        SaveController.SetLevel(level);
        SaveController.AdvanceLevelCycle();
        Assert.Equal(next, SaveController.GetLevel());
        Assert.Equal(passing, SaveController.GetLevelPassingCount());
        Assert.Equal(2, SaveController.GetLevelCount());
    }

    [Fact]
    public void Twenty_wins_from_a_fresh_install_play_1_to_10_then_loop_3_to_10()
    {
        using var engine = new EngineContext();
        var played = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            played.Add(SaveController.GetLevel());
            SaveController.AdvanceLevelCycle();
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 3, 4, 5, 6, 7, 8, 9, 10, 3, 4 }, played);
        // The count starts at 1 and gains 20. The passing count also starts at 1 and gains one at
        // each wrap, after the 10th and 18th wins, giving 3.
        Assert.Equal(21, SaveController.GetLevelCount());
        Assert.Equal(3, SaveController.GetLevelPassingCount());
    }

    /// <summary>
    /// Adds one, and any result above 2 becomes 0. This is not a modulo: 7 gives 0, where (7 + 1) %
    /// 3 would give 2, and a negative value just moves up by one.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    [InlineData(7, 0)]
    [InlineData(-3, -2)]
    public void NextHoneyType_cycles_the_three_designs(int stored, int expected)
    {
        using var engine = new EngineContext();
        engine.Store.SetInt("HoneyType", stored);
        SaveController.NextHoneyType();
        Assert.Equal(expected, SaveController.GetHoneyType());
    }

    [Fact]
    public void Clear_resets_level_and_shop_but_keeps_the_honeycomb_progress()
    {
        using var engine = new EngineContext();
        SaveController.SetCoins(900);
        SaveController.LvlUpAddBees();
        SaveController.LvlUpIncome();
        SaveController.SetLevel(7);
        SaveController.IncreaseLevelCount();
        SaveController.IncreaseLevelPassingCount();
        SaveController.SetFill(12);
        SaveController.NextHoneyType();
        SaveController.IncreaseCollectCount();

        SaveController.Clear();

        // Each of these six was moved off its default above, so a key that Clear skipped would
        // show up here.
        Assert.Equal((0, 1, 1, 1, 1, 1), (SaveController.GetCoins(), SaveController.GetAddBees(), SaveController.GetIncome(),
            SaveController.GetLevelCount(), SaveController.GetLevelPassingCount(), SaveController.GetLevel()));
        Assert.Equal((12, 1, 1), (SaveController.GetFill(), SaveController.GetHoneyType(), SaveController.GetCollectCount()));
    }

    /// <summary>
    /// SetCoins adds its argument to the balance instead of replacing it: 100 + (-200) = -100.
    /// Nothing stops at zero, so a caller that spends must check the balance first.
    /// </summary>
    [Fact]
    public void Spending_more_than_the_balance_leaves_a_negative_count()
    {
        using var engine = new EngineContext();
        SaveController.SetCoins(100);
        SaveController.SetCoins(-200);
        Assert.Equal(-100, SaveController.GetCoins());
    }
}
