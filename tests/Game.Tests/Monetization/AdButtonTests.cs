/*
 * Checks the two advert buttons against the ads policy, with ad units that the test drives by
 * hand. Each test with a button builds a harness and attaches the component through Inter or
 * Reward; most then make a unit ready and step frames until the policy publishes the offer. A
 * click shows the advert, and Finish reports how it ended. A watched advert loads the next level
 * or pays coins, and several tests report the outcome twice to prove that neither happens twice.
 */
using _Scripts;
using Swarmline.Engine;
using Swarmline.Engine.Scenes;
using Swarmline.Engine.UI;

namespace Swarmline.Game.Tests.Monetization;

public sealed class AdButtonTests
{
    /// <summary>
    /// The rows with income 1 fit a rise of 1.05 a bee from 315: 10 bees give 325.5, rounded to the
    /// even 326, and 30 give 346.5, rounded to the even 346, where rounding halves up would give
    /// 347.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 315)]
    [InlineData(10, 3, 356)]
    [InlineData(30, 1, 346)]
    [InlineData(10, 1, 326)]
    public void The_reward_Should_be_computed_in_floats_and_rounded_half_to_even(int bees, int income, int expected) =>
        Assert.Equal(expected, AdsButtonReward.Reward(bees, income));

    [Fact]
    public void A_button_injected_while_nothing_is_available_Should_start_hidden_and_follow_publications()
    {
        using var h = new PolicyHarness(PolicyHarness.Config(delay: 1f, cooldown: 1f, cap: 7));
        AdsButtonInter inter = Inter(h);
        Assert.False(inter.Button!.GameObject.ActiveSelf);
        h.Ads.Inter.Ready = true;
        // 1.2 s of frames passes the 1 s start delay, so the policy publishes the ready advert and
        // the button appears with no further call on it.
        h.StepSeconds(1.2);
        Assert.True(inter.Button.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_watched_interstitial_Should_load_the_next_level_once_even_when_reported_twice()
    {
        using var h = new PolicyHarness(PolicyHarness.Config(delay: 0f, cooldown: 1f, cap: 7));
        AddNextLevel(h);
        int loads = 0;
        h.Engine.Scenes.SceneLoaded += _ => loads++;
        AdsButtonInter inter = Inter(h);
        h.Ads.Inter.Ready = true;
        h.Step(2);
        inter.Button!.OnClick.Invoke();
        // The click itself hides the button, before any outcome is known, so the same offer can't
        // be clicked again while its advert shows.
        Assert.False(inter.Button.GameObject.ActiveSelf);
        h.Ads.Inter.Finish(true);
        // The policy passes on each outcome of a show, so the button has to ignore the second one;
        // otherwise this would start another load or undo the first.
        h.Ads.Inter.Finish(false);
        h.Step(2);
        Assert.Equal(1, loads);
    }

    [Theory]
    [InlineData("during play")]
    [InlineData("after a loss")]
    [InlineData("on the win panel")]
    public void A_watched_interstitial_Should_go_on_to_the_next_level_advancing_the_cycle_once(string when)
    {
        using var h = new PolicyHarness(PolicyHarness.Config(delay: 0f, cooldown: 1f, cap: 7));
        AddNextLevel(h);
        // "during play" matches no case on purpose: the click then happens with neither result
        // panel in the scene. All three rows expect the same end state, so a panel must not
        // advance the level a second time.
        switch (when)
        {
            case "after a loss":
                new GameObject(h.Engine, "Lose").AddComponent<LosePanelController>();
                break;
            case "on the win panel":
                new GameObject(h.Engine, "Win").AddComponent<WinPanelController>();
                break;
        }
        AdsButtonInter inter = Inter(h);
        h.Ads.Inter.Ready = true;
        h.Step(2);
        inter.Button!.OnClick.Invoke();
        h.Ads.Inter.Finish(true);
        h.Step(2);

        Assert.Equal("Level_2", h.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(2, SaveController.GetLevel());
        Assert.Equal(2, SaveController.GetLevelCount());
    }

    [Fact]
    public void A_watched_rewarded_advert_Should_pay_once()
    {
        using var h = new PolicyHarness(PolicyHarness.Config(delay: 0f, cooldown: 1f, cap: 7));
        // 10 bees with a stored income of 3 is the 356 row of the reward table above, which is the
        // sum expected below.
        h.World.Hub.BeesCount = 10;
        h.Engine.Store.SetInt(SaveController.IncomeKey, 3);
        AdsButtonReward reward = Reward(h);
        h.Ads.Rewarded.Ready = true;
        h.Step(2);
        Assert.True(reward.Button!.GameObject.ActiveSelf);
        int before = SaveController.GetCoins();
        reward.Button.OnClick.Invoke();
        h.Ads.Rewarded.Finish(true);
        h.Ads.Rewarded.Finish(false);
        Assert.Equal(before + 356, SaveController.GetCoins());
        Assert.False(reward.Button.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_rewarded_button_Should_show_the_amount_for_the_bees_that_finished()
    {
        using var h = new PolicyHarness(PolicyHarness.Config(delay: 0f, cooldown: 1f, cap: 7));
        AdsButtonReward reward = Reward(h);
        UiText text = new GameObject(h.Engine, "Amount").AddComponent<UiText>();
        reward._amount = text;
        h.Ads.Rewarded.Ready = true;
        h.Step(2);
        // No bees and no stored income give the table's first amount, 315. The label then follows
        // the bee count on the next frame, with no new publication needed.
        Assert.Equal("+315", text.Text);
        h.World.Hub.BeesCount = 30;
        h.Step();
        Assert.Equal("+346", text.Text);
    }

    [Fact]
    public void A_click_with_no_advert_ready_Should_only_hide_the_button_until_the_next_true()
    {
        using var h = new PolicyHarness(PolicyHarness.Config(delay: 0f, cooldown: 1f, cap: 7));
        AdsButtonReward reward = Reward(h);
        h.Ads.Rewarded.Ready = true;
        h.Step(2);
        // Clearing Ready raises no event, so the button stays visible with nothing behind it,
        // which is the state a click must survive.
        h.Ads.Rewarded.Ready = false;
        reward.Button!.OnClick.Invoke();
        Assert.False(reward.Button.GameObject.ActiveSelf);
        Assert.Equal(0, h.Ads.Rewarded.Shows);
        // The refused click took no offer and started no cooldown, so a single load brings the
        // button back at once, without a step.
        h.Ads.Rewarded.RaiseLoaded();
        Assert.True(reward.Button.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_button_Should_no_longer_react_to_availability()
    {
        using var h = new PolicyHarness(PolicyHarness.Config(delay: 0f, cooldown: 1f, cap: 7));
        AdsButtonInter inter = Inter(h);
        UiButton button = inter.Button!;
        // This destroys the holder and not the button, which sits on its own object and can still
        // be inspected afterwards. The gate has opened by the last step, so a leftover
        // subscription would have shown it.
        inter.GameObject.Destroy();
        h.Step();
        h.Ads.Inter.RaiseLoaded();
        h.Step(2);
        Assert.Equal(0, button.OnClick.RuntimeListenerCount);
        Assert.False(button.GameObject.ActiveSelf);
    }

    private static void AddNextLevel(PolicyHarness h) =>
        h.Engine.Scenes.Register(new SceneDefinition("Level_2", 2, (c, _) => new GameObject(c, "Hub").AddComponent<GameManager>()));

    /// <summary>
    /// Puts the component on a holder apart from its button, so hiding the button leaves the
    /// component's own object active. The button is assigned before Construct, which hides it when
    /// nothing is available.
    /// </summary>
    private static AdsButtonInter Inter(PolicyHarness h)
    {
        var go = new GameObject(h.Engine, "Inter");
        var holder = new GameObject(h.Engine, "InterHolder");
        AdsButtonInter component = holder.AddComponent<AdsButtonInter>();
        component._button = go.AddComponent<UiButton>();
        component.Construct(h.Policy);
        return component;
    }

    private static AdsButtonReward Reward(PolicyHarness h)
    {
        var go = new GameObject(h.Engine, "Reward");
        AdsButtonReward component = go.AddComponent<AdsButtonReward>();
        component._button = go.AddComponent<UiButton>();
        component.Construct(h.Policy);
        return component;
    }
}
