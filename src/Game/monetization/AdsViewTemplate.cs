using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Scenes;
using Swarmline.Engine.UI;
using Swarmline.Game.Content;

namespace _Scripts;

/// <summary>
/// The ads view: a canvas over the level screen with the two offers side by side, placed by
/// <see cref="AdsOfferLayout"/> clear of the bars, the shop, the honeycomb and the banner.
/// </summary>
public static class AdsViewTemplate
{
    /// <summary>Sorts above the level screen and its result panels.</summary>
    public const int SortOrder = 50;

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Size = new(420f, 110f);

    public static Template Template { get; } = new("ADsView", Build);

    private static void Build(GameObject root)
    {
        EngineContext c = root.Context;
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        GameObject safe = UiBuild.Stretch(c, root.Transform, "SafeArea");
        AdaptiveUi fit = safe.AddComponent<AdaptiveUi>();
        fit._panel = safe.GetComponent<UiRect>();
        fit.canvas = root.GetComponent<Canvas>();

        UiButton reward = Ui.Button(c, safe.Transform, "RewardButton", "", Top, new Vector2(-250f, AdsOfferLayout.TopY), Size, Ui.Green);
        UiBuild.Text(c, reward.Transform, "Caption", "FREE COINS", 40, Middle, new Vector2(-48f, 22f), new Vector2(290f, 50f));
        UiText amount = UiBuild.Text(c, reward.Transform, "Amount", "+0", 40, Middle, new Vector2(-48f, -24f), new Vector2(290f, 50f), Ui.Cream);
        Badge(c, reward.Transform);
        AdsButtonReward rewardButton = reward.GameObject.AddComponent<AdsButtonReward>();
        rewardButton._button = reward;
        rewardButton._amount = amount;

        UiButton inter = Ui.Button(c, safe.Transform, "InterButton", "", Top, new Vector2(250f, AdsOfferLayout.TopY), Size, Ui.Blue);
        UiBuild.Text(c, inter.Transform, "Caption", "SKIP LEVEL", 42, Middle, new Vector2(-48f, 0f), new Vector2(290f, 60f));
        Badge(c, inter.Transform);
        inter.GameObject.AddComponent<AdsButtonInter>()._button = inter;

        // Hidden until the policy publishes an offer.
        reward.GameObject.SetActive(false);
        inter.GameObject.SetActive(false);

        root.AddComponent<AdsOfferLayout>()._offers = [reward.GetComponent<UiRect>()!, inter.GetComponent<UiRect>()!];

        ADsView view = root.AddComponent<ADsView>();
        view._rewardButton = reward;
        view._interButton = inter;
    }

    // The "AD" mark players know from other offers: an advert plays before the reward.
    private static void Badge(EngineContext c, Transform button)
    {
        GameObject badge = UiBuild.Rect(c, button, "AdBadge", new Vector2(1f, 0.5f), new Vector2(-60f, 0f), new Vector2(84f, 64f));
        UiBuild.Image(badge, Ui.Honey, SpriteHandle.Rounded);
        UiBuild.Text(c, badge.Transform, "Text", "AD", 36, Middle, Vector2.Zero, new Vector2(84f, 64f), Ui.Panel);
    }
}
