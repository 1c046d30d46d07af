/*
 * Replays the event trace of an autoplay run of two wins and derives the rules from it without
 * looking at the game's objects. The loop keeps the latest swarm count, coins and income as the
 * events report them. A win fixes the reward that is due, and the next write of Coins has to pay
 * exactly that.
 */
using System.Text.Json;

namespace Swarmline.Game.Tests;

public sealed class TraceRulesTests
{
    [Fact]
    public void The_trace_alone_shows_the_win_timing_the_reward_and_the_level_cycle()
    {
        List<JsonElement> events = AutoplayRun.Traced(s => s.Wins >= 2, 60 * 90);

        // Starting values of a fresh store. Income begins at 1 and stays so until the trace
        // reports a write.
        int bees = 0, coins = 0, income = 1;
        double? finalAt = null;
        int? pendingReward = null;
        var levels = new List<int>();
        int wins = 0;
        foreach (JsonElement e in events)
        {
            string type = e.GetProperty("type").GetString()!;
            double time = e.GetProperty("time").GetDouble();
            if (type == "swarm")
            {
                bees = e.GetProperty("count").GetInt32();
            }
            else if (type == "hook" && e.GetProperty("name").GetString() == "FinalScreen")
            {
                finalAt = time;
            }
            else if (type == "hook" && e.GetProperty("name").GetString() == "WinGame")
            {
                Assert.NotNull(finalAt);
                // The win must follow the final screen by 5 seconds, compared to one decimal
                // place.
                Assert.Equal(5.0, time - finalAt!.Value, 1);
                // Worked out at the moment of the win, because a later event may change the bees
                // or the income.
                pendingReward = WinPanelController.Reward(bees, income);
                wins++;
            }
            else if (type == "store")
            {
                string key = e.GetProperty("key").GetString()!;
                int value = e.GetProperty("value").GetInt32();
                if (key == "Coins")
                {
                    // Only the first Coins write after a win is checked: with 20 coins and a
                    // reward of 15 it must be 35. Other writes, such as spending, just update the
                    // running total.
                    if (pendingReward is not null)
                    {
                        Assert.Equal(coins + pendingReward.Value, value);
                        pendingReward = null;
                    }
                    coins = value;
                }
                else if (key == "Income")
                {
                    income = value;
                }
                else if (key == "Level")
                {
                    levels.Add(value);
                }
            }
        }
        Assert.Equal(2, wins);
        // A reward still pending here would mean that the last win was never paid.
        Assert.Null(pendingReward);
        // The order counts too: the first win stores level 2 and the second level 3.
        Assert.Equal(new[] { 2, 3 }, levels);
        Assert.Contains(events, e => e.GetProperty("type").GetString() == "gate");
    }
}
