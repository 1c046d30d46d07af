using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Scenes;
using Swarmline.Engine.UI;

namespace _Scripts;

/// <summary>
/// Keeps the two offers out of the play lane: in the second row of the top band while a level runs
/// (gate labels pass everywhere below it), and low on the screen, between the result panel and the
/// banner's strip, once the swarm reaches the finish and the honey bar takes that row.
/// </summary>
public sealed class AdsOfferLayout : Component
{
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    // Canvas units: the second row's centre below the top edge; above the bottom edge, clear of the banner's strip.
    public const float TopY = -220f;
    public const float BottomY = 400f;

    // Centres of the offers, in the order of _offers: in the top band they leave the row's right end
    // to the pause button; low on the screen they stand either side of the middle.
    private static readonly float[] TopX = [-290f, 150f];
    private static readonly float[] BottomX = [-250f, 250f];

    public UiRect[] _offers = [];
    private GameManager? _hub;
    private Action? _onFinish;
    private Action<Scene>? _onLoaded;

    protected override void Start()
    {
        _onFinish = () => Place(Bottom, BottomY, BottomX);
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
        Place(Top, TopY, TopX);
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

    private void Place(Vector2 anchor, float y, float[] xs)
    {
        for (int i = 0; i < _offers.Length; i++)
        {
            UiRect offer = _offers[i];
            offer.AnchorMin = anchor;
            offer.AnchorMax = anchor;
            offer.AnchoredPosition = new Vector2(i < xs.Length ? xs[i] : offer.AnchoredPosition.X, y);
        }
    }
}
