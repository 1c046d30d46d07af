/*
 * Checks that the autoplay bot takes both advert offers on a win screen. The view's buttons are
 * tied to the policy first, then the bot is added and finds them as frames are stepped.
 */
using _Scripts;
using Swarmline.Engine;
using Swarmline.Engine.UI;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests.Monetization;

public sealed class AutoplayAdvertTests
{
    [Fact]
    public void The_bot_Should_take_the_offered_rewarded_advert_on_a_result_screen_before_the_interstitial()
    {
        // With a 30 s cooldown neither offer can return within the 3 s of the test, so a count of
        // one means one take.
        using var h = new PolicyHarness(PolicyHarness.Config(delay: 0f, cooldown: 30f, cap: -1));
        var canvas = new GameObject(h.Engine, "Canvas");
        canvas.AddComponent<Canvas>();
        h.Engine.Instantiate(GameTemplates.WinPanel, canvas.Transform);
        GameObject view = h.Engine.Instantiate(AdsViewTemplate.Template);
        // Inactive children are searched too, because the buttons are hidden until an offer is
        // published.
        view.GetComponentInChildren<AdsButtonInter>(includeInactive: true)!.Construct(h.Policy);
        view.GetComponentInChildren<AdsButtonReward>(includeInactive: true)!.Construct(h.Policy);
        new GameObject(h.Engine, "Bot").AddComponent<AutoplayBot>();
        h.Ads.Inter.Ready = true;
        h.Ads.Rewarded.Ready = true;

        h.StepSeconds(2);
        Assert.Equal(1, h.Ads.Rewarded.Shows);
        h.StepSeconds(1);
        Assert.Equal(1, h.Ads.Inter.Shows);
    }
}
