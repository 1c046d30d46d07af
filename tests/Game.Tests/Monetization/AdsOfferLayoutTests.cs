/*
 * Checks that the advert offers sit at the top during a level, drop to the bottom when the final
 * screen is raised, and go back up when a level is loaded again. The view is instantiated once and
 * outlives the reload, so the same offers are followed through both runs of the level.
 */
using _Scripts;
using Swarmline.Engine;
using Swarmline.Engine.UI;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests.Monetization;

public sealed class AdsOfferLayoutTests
{
    [Fact]
    public void The_offers_Should_leave_the_top_at_the_finish_and_return_there_in_the_next_level()
    {
        using var engine = new EngineContext(4);
        LevelData level = LevelLoader.Parse("Level_1.json", """{ "length": 120, "items": [ { "type": "finish", "z": 100 } ] }""");
        engine.Scenes.Register(LevelSceneBuilder.Definition(level, 1, new LevelSettings()));
        engine.Scenes.LoadScene("Level_1");
        engine.Step(1f / 60f);
        GameObject view = engine.Instantiate(AdsViewTemplate.Template);
        engine.Step(1f / 60f);
        UiRect[] offers = view.GetComponent<AdsOfferLayout>()!._offers;
        Assert.Equal(2, offers.Length);
        Assert.All(offers, o => Assert.Equal((1f, AdsOfferLayout.TopY), (o.AnchorMin.Y, o.AnchoredPosition.Y)));

        GameManager.singleton!.RaiseFinalScreen();
        // No frame is stepped between the raise and this check: the layout has to move the offers
        // inside the event itself.
        Assert.All(offers, o => Assert.Equal((0f, AdsOfferLayout.BottomY), (o.AnchorMin.Y, o.AnchoredPosition.Y)));
        // Side by side still.
        Assert.True(offers[0].AnchoredPosition.X < 0f && offers[1].AnchoredPosition.X > 0f);

        engine.Scenes.LoadScene("Level_1");
        engine.Step(1f / 60f);
        engine.Step(1f / 60f);
        Assert.All(offers, o => Assert.Equal((1f, AdsOfferLayout.TopY), (o.AnchorMin.Y, o.AnchoredPosition.Y)));
        // The singleton is read again after the reload, so this proves the layout also hears the
        // finish of the second run.
        GameManager.singleton!.RaiseFinalScreen();
        Assert.All(offers, o => Assert.Equal(AdsOfferLayout.BottomY, o.AnchoredPosition.Y));
    }
}
