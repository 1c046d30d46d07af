using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Scenes;
using Swarmline.Engine.UI;

namespace _Scripts;

/// <summary>
/// Keeps the two offers out of the way: under the top bars while a level runs (the shop is at the
/// bottom then), and low on the screen, between the result panel and the banner, once the swarm
/// reaches the finish and the honeycomb fills the top of the view.
/// </summary>
public sealed class AdsOfferLayout : Component
{
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    // Canvas units: the top bars end about 260 below the top edge, the banner is 150 high.
    public const float TopY = -320f;
    public const float BottomY = 400f;

    public UiRect[] _offers = [];
    private GameManager? _hub;
    private Action? _onFinish;
    private Action<Scene>? _onLoaded;

    protected override void Start()
    {
        _onFinish = () => Place(Bottom, BottomY);
        _onLoaded = _ => Follow();
        Engine.Scenes.SceneLoaded += _onLoaded;
        Follow();
    }

    protected override void OnDestroy()
    {
        if (_onLoaded is not null)
        {
            Engine.Scenes.SceneLoaded -= _onLoaded;
        }
        Unsubscribe();
    }

    private void Follow()
    {
        Unsubscribe();
        Place(Top, TopY);
        _hub = GameManager.singleton;
        if (_hub is not null)
        {
            _hub.FinalScreen += _onFinish;
        }
    }

    private void Unsubscribe()
    {
        if (_hub is not null && _onFinish is not null)
        {
            _hub.FinalScreen -= _onFinish;
        }
        _hub = null;
    }

    private void Place(Vector2 anchor, float y)
    {
        foreach (UiRect offer in _offers)
        {
            offer.AnchorMin = anchor;
            offer.AnchorMax = anchor;
            offer.AnchoredPosition = offer.AnchoredPosition with { Y = y };
        }
    }
}
