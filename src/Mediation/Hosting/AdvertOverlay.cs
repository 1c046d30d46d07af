/*
 * Draws the simulated SDK's adverts by polling: each frame Update asks the managers of Runtime for
 * a current advert and a visible standard banner, then passes the result to ShowFullScreen and
 * ShowBanner. Start builds both element trees once, hidden, and later frames only switch them on
 * or off and rewrite their texts. Clicks travel the other way, from the buttons to the advert or
 * banner view, and the screen follows on a later Update. Separately, the application's pause
 * notices stop and restore the engine's time scale.
 */
using System.Globalization;
using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.UI;
using Swarmline.MediationSdk;

namespace Swarmline.Mediation;

/// <summary>
/// What the simulated SDK puts on screen, as UI the presenter draws like any other: a full-screen
/// advert card (network, countdown, a close button that works once the countdown ends, a click area)
/// over everything, which catches the pointer so the game below gets none; and the banner in a strip
/// at the bottom of the safe area. While a full-screen advert shows, the application is paused and
/// game time stands still.
/// </summary>
public sealed class AdvertOverlay : Component
{
    private const int OverlaySortOrder = 1000;
    private const float BannerHeight = 150f;

    private readonly Color _dim = Color.FromBytes(20, 16, 40, 235);
    private readonly Color _card = Color.FromBytes(255, 250, 235);
    private readonly Color _ink = Color.FromBytes(60, 40, 90);
    private readonly Color _accent = Color.FromBytes(255, 170, 40);

    /// <summary>
    /// The element fields from here to the banner text are filled by Start and stay null until
    /// then; the Show methods dereference them unchecked, so they may run only after Start.
    /// </summary>
    private GameObject? _fullScreen;
    private UiText? _network;
    private UiText? _format;
    private UiText? _countdown;
    private UiButton? _close;
    private UiImage? _closeImage;
    private UiText? _closeLabel;
    private GameObject? _banner;
    private UiRect? _bannerRect;
    private UiText? _bannerText;
    private IDisposable? _pauseSubscription;
    private float _timeScaleBeforePause = 1f;
    /// <summary>
    /// True from a pause notice until the matching resume; while it is set, the saved time scale
    /// still has to be put back.
    /// </summary>
    private bool _paused;
    /// <summary>
    /// The second count last written to the labels. -1 matches no count of zero or more, so
    /// resetting it forces the texts to be written for a new advert.
    /// </summary>
    private int _shownSeconds = -1;
    private AdNetwork? _bannerNetwork;

    /// <summary>The SDK whose adverts are shown; set before the component starts.</summary>
    public MediationRuntime? Runtime { get; set; }

    /// <summary>The advert on screen now, or null.</summary>
    public FullScreenAdvert? Showing { get; private set; }

    /// <summary>The full-screen advert's close button, for a player stand-in that presses it; null before the overlay starts.</summary>
    public UiButton? CloseButton => _close;

    protected override void Start()
    {
        Canvas canvas = GameObject.AddComponent<Canvas>();
        canvas.SortOrder = OverlaySortOrder;
        BuildFullScreen();
        BuildBanner();
        _pauseSubscription = Engine.Application.OnPauseChanged(OnPause);
    }

    /// <summary>
    /// The first manager in list order that has an advert wins, and likewise the first with a
    /// visible banner. Without a Runtime both stay null, which hides everything.
    /// </summary>
    protected override void Update()
    {
        FullScreenAdvert? advert = null;
        BannerView? banner = null;
        if (Runtime is not null)
        {
            IReadOnlyList<IMediationManager> managers = Runtime.Managers;
            for (int i = 0; i < managers.Count; i++)
            {
                IMediationManager manager = managers[i];
                advert ??= manager.CurrentAdvert;
                BannerView view = manager.GetBannerView(BannerSize.Standard);
                if (banner is null && view.IsVisible)
                {
                    banner = view;
                }
            }
        }
        // A closed advert counts as none, so the card goes away even while its manager still
        // reports it.
        if (advert is { IsClosed: true })
        {
            advert = null;
        }
        ShowFullScreen(advert);
        // A full-screen advert suppresses the banner, which returns in the first frame without
        // one.
        ShowBanner(advert is null ? banner : null);
    }

    /// <summary>
    /// The subscription ends first, so no resume notice can arrive afterwards; a pause still in
    /// force must therefore be undone here, or game time would stay at 0.
    /// </summary>
    protected override void OnDestroy()
    {
        _pauseSubscription?.Dispose();
        if (_paused)
        {
            Engine.Time.TimeScale = _timeScaleBeforePause;
        }
    }

    private void OnPause(bool paused)
    {
        // Repeated notices must be dropped. With a scale of 1.5, the first pause saves 1.5 and
        // sets 0; a second one would save that 0, and resuming would leave the game frozen.
        if (paused == _paused)
        {
            return;
        }
        _paused = paused;
        if (paused)
        {
            _timeScaleBeforePause = Engine.Time.TimeScale;
            Engine.Time.TimeScale = 0f;
        }
        else
        {
            Engine.Time.TimeScale = _timeScaleBeforePause;
        }
    }

    private void ShowFullScreen(FullScreenAdvert? advert)
    {
        // Compared by reference, so the root and the network and format texts are touched only
        // when a different advert appears or the current one ends.
        if (!ReferenceEquals(advert, Showing))
        {
            Showing = advert;
            _shownSeconds = -1;
            _fullScreen!.SetActive(advert is not null);
            if (advert is not null)
            {
                _network!.Text = advert.Network.ToString();
                _format!.Text = advert.Format == AdFormat.Rewarded ? "Rewarded advert" : "Advert";
            }
        }
        if (advert is null)
        {
            return;
        }
        // Rounded up, so 4.2 seconds left reads 5 and 0.1 reads 1; 0 appears only once no time is
        // left. The texts are then rewritten once per whole second, not every frame.
        int seconds = (int)Math.Ceiling(advert.RemainingSeconds);
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            _countdown!.Text = advert.CanClose ? "You can close this advert" : $"Closes in {seconds.ToString(CultureInfo.InvariantCulture)} s";
            _closeLabel!.Text = advert.CanClose ? "CLOSE ✕" : seconds.ToString(CultureInfo.InvariantCulture);
        }
        // Set every frame, outside the check on seconds, so the button follows CanClose even when
        // the number has not changed.
        _close!.Interactable = advert.CanClose;
        _closeImage!.Color = advert.CanClose ? _accent : Color.FromBytes(190, 185, 200);
    }

    private void ShowBanner(BannerView? banner)
    {
        _banner!.SetActive(banner is not null);
        if (banner is null)
        {
            return;
        }
        // The empty-text test covers a first banner whose network is null: it equals the initial
        // _bannerNetwork, so the comparison alone would leave the label blank.
        if (banner.Network != _bannerNetwork || _bannerText!.Text.Length == 0)
        {
            _bannerNetwork = banner.Network;
            _bannerText!.Text = $"AD  ·  {banner.Network?.ToString() ?? "banner"}";
        }
        // The strip sits on the bottom edge of the safe area, whatever notch or bar the screen has.
        Canvas? canvas = GameObject.GetComponent<Canvas>();
        // Dividing by the scale factor turns the safe area's offset into canvas units: 60 at a
        // scale of 2 gives 30. A missing canvas or a scale of 0 or less gives no inset.
        float inset = canvas is null || canvas.ScaleFactor <= 0f ? 0f : Engine.UI.Screen.SafeArea.Y / canvas.ScaleFactor;
        _bannerRect!.AnchoredPosition = new Vector2(0f, inset);
    }

    private void BuildFullScreen()
    {
        _fullScreen = UiBuild.Element(Engine, Transform, "Full-screen advert", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).GameObject;
        UiBuild.Image(_fullScreen, _dim, raycast: true);

        UiRect card = UiBuild.Element(Engine, _fullScreen.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(900f, 1200f), Vector2.Zero);
        UiBuild.Image(card.GameObject, _card, SpriteHandle.Rounded, raycast: true);
        UiButton clickArea = card.GameObject.AddComponent<UiButton>();
        // Showing is read at the moment of the click, so this one listener serves each advert in
        // turn and does nothing when none is up.
        clickArea.OnClick.AddListener(() => Showing?.Click());

        _format = UiBuild.Label(UiBuild.Element(Engine, card.Transform, "Format", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(-80f, 90f), new Vector2(0f, -60f)).GameObject, "", 52, _ink, bold: false);
        _network = UiBuild.Label(UiBuild.Element(Engine, card.Transform, "Network", new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-80f, 160f), new Vector2(0f, 120f)).GameObject, "", 110, _ink, bold: true);
        UiBuild.Label(UiBuild.Element(Engine, card.Transform, "Tap", new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-80f, 80f), new Vector2(0f, -20f)).GameObject, "Tap to learn more", 44, _ink, bold: false);
        _countdown = UiBuild.Label(UiBuild.Element(Engine, card.Transform, "Countdown", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(-80f, 80f), new Vector2(0f, 220f)).GameObject, "", 46, _ink, bold: false);

        UiRect close = UiBuild.Element(Engine, card.Transform, "Close", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(420f, 130f), new Vector2(0f, 60f));
        _closeImage = UiBuild.Image(close.GameObject, _accent, SpriteHandle.Rounded, raycast: true);
        _close = close.GameObject.AddComponent<UiButton>();
        // Only asks the advert to close; the card stays until Update finds it closed or gone.
        _close.OnClick.AddListener(() => Showing?.Close());
        _closeLabel = UiBuild.Label(UiBuild.Element(Engine, close.Transform, "Close label", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).GameObject, "", 56, Color.White, bold: true);
        // Must start hidden to agree with Showing being null: ShowFullScreen sees no change from
        // null to null and would never switch the root off.
        _fullScreen.SetActive(false);
    }

    private void BuildBanner()
    {
        _bannerRect = UiBuild.Element(Engine, Transform, "Banner", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, BannerHeight), Vector2.Zero);
        _banner = _bannerRect.GameObject;
        UiBuild.Image(_banner, Color.FromBytes(40, 30, 70, 230), raycast: true);
        UiButton click = _banner.AddComponent<UiButton>();
        click.OnClick.AddListener(ClickBanner);
        _bannerText = UiBuild.Label(UiBuild.Element(Engine, _banner.Transform, "Banner text", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).GameObject, "", 48, Color.White, bold: true);
        _banner.SetActive(false);
    }

    /// <summary>
    /// Repeats Update's search, in the same manager order, so the click reaches the banner that is
    /// drawn.
    /// </summary>
    private void ClickBanner()
    {
        if (Runtime is null)
        {
            return;
        }
        foreach (IMediationManager manager in Runtime.Managers)
        {
            BannerView view = manager.GetBannerView(BannerSize.Standard);
            if (view.IsVisible)
            {
                view.Click();
                return;
            }
        }
    }
}
