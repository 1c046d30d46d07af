using System.Numerics;
using _Scripts;
using Swarmline.Engine;
using Swarmline.Engine.Rendering;
using Swarmline.Engine.Scenes;
using Swarmline.Engine.UI;
using Swarmline.Game.Content;
using Swarmline.Game.Tests.Monetization;
using Swarmline.Mediation;
using Swarmline.MediationSdk;
using Swarmline.MediationSdk.Settings;
using AdsService = DefaultNamespace.AdsService;
using CommandAdsFactory = PebblewickGames.Ads.CommandAdsFactory;

namespace Swarmline.Game.Tests.Layout;

/// <summary>
/// The whole game headless on a screen of a given size: the shipped levels with the autoplay bot,
/// the ads view over an offer policy whose units are always ready, and the advert overlay over the
/// simulated SDK on a hand-moved clock, so a full-screen advert and the banner show when asked.
/// </summary>
internal sealed class LayoutRun : IDisposable
{
    public const float Dt = 1f / 30f;

    private readonly ManualSdkScheduler _scheduler = new();
    private readonly IMediationManager _manager;

    public LayoutRun(LayoutSize size, int level, int addBees)
    {
        Size = size;
        Engine = new EngineContext(3);
        Engine.UI.Screen.SetSize(size.Width, size.Height);
        if (size.SafeArea)
        {
            // The desktop window's simulated phone: a notch of 4.5 % at the top, a home bar of 2.5 % below.
            float top = size.Height * 0.045f;
            float bottom = size.Height * 0.025f;
            Engine.UI.Screen.SetSafeArea(new Rect(0f, bottom, size.Width, size.Height - top - bottom));
        }
        Engine.Store.SetInt("Level", level);
        Engine.Store.SetInt("AddBees", addBees);

        MediationSettings settings = SimulatedMediationHost.LoadSettings(Path.GetFullPath(Path.Combine(ShippedLevels.Directory, "..", "..")));
        settings.StartDelaySeconds = 0;
        settings.LoadLatencySeconds = new ValueRange(0.5, 0.5);
        settings.FillRate = new FormatValues(1, 1, 1);
        settings.ClosableAfterSeconds = new FormatValues(1, 1, 0);
        var runtime = new MediationRuntime(settings, _scheduler, Engine.Dispatcher, autoCloseAdverts: false, Engine.Log.Exception);
        _manager = AdMediation.BuildManager().WithManagerId(settings.ManagerIds[0]).WithCompletionListener(_ => { }).Build();
        var overlay = new GameObject(Engine, "Advert overlay");
        overlay.DontDestroyOnLoad();
        Overlay = overlay.AddComponent<AdvertOverlay>();
        Overlay.Runtime = runtime;

        var runner = new GameObject(Engine, "CoroutineRunner");
        runner.DontDestroyOnLoad();
        Ads.Inter.Ready = true;
        Ads.Rewarded.Ready = true;
        var policy = new AdsService(new CommandAdsFactory(Ads, () => false), Ads, runner.AddComponent<CoroutineRunner>(),
            PolicyHarness.Config(delay: 0f, cooldown: 1f, cap: -1), AdsEndpoints.Offline);
        GameObject view = Engine.Instantiate(AdsViewTemplate.Template);
        view.GetComponentInChildren<AdsButtonInter>(includeInactive: true)!.Construct(policy);
        view.GetComponentInChildren<AdsButtonReward>(includeInactive: true)!.Construct(policy);

        Session = GameSession.Create(Engine, ShippedLevels.Directory, new LevelSettings(), autoplay: true);
        Engine.Scenes.Register(new SceneDefinition("Boot", 0, Session.BuildBoot));
        Engine.Scenes.LoadScene(0);
        _manager.GetBannerView(BannerSize.Standard).IsActive = true;
    }

    public LayoutSize Size { get; }

    public EngineContext Engine { get; }

    public GameSession Session { get; }

    public AdvertOverlay Overlay { get; }

    public FakeAdsService Ads { get; } = new();

    public GameManager? Hub => GameManager.singleton;

    public void Step()
    {
        _scheduler.Advance(Dt);
        Engine.Step(Dt);
    }

    /// <summary>Puts the loaded interstitial on screen; false while none has loaded.</summary>
    public bool ShowAdvert()
    {
        if (!_manager.IsInterstitialReady())
        {
            return false;
        }
        _manager.ShowInterstitial();
        return true;
    }

    public FullScreenAdvert? Advert => _manager.CurrentAdvert;

    /// <summary>The texts and buttons on screen above the last full-screen backdrop, in screen pixels.</summary>
    public List<ScreenBox> UiBoxes()
    {
        ReadOnlySpan<UiDrawItem> items = Engine.UI.DrawList.Items;
        int from = 0;
        for (int i = 0; i < items.Length; i++)
        {
            if (IsBackdrop(items[i]))
            {
                from = i + 1;
            }
        }
        Rect screen = Engine.UI.Screen.Bounds;
        var boxes = new List<ScreenBox>();
        for (int i = from; i < items.Length; i++)
        {
            UiDrawItem item = items[i];
            if (!WorldTextLayout.Shows(item.Graphic))
            {
                continue;
            }
            bool button = item.Graphic is UiImage && item.Graphic.GameObject.GetComponent<UiButton>() is not null;
            if (item.Graphic is not UiText && !button)
            {
                continue;
            }
            Rect r = Pixels(item);
            if (r.XMax <= screen.X || r.X >= screen.XMax || r.YMax <= screen.Y || r.Y >= screen.YMax)
            {
                // Slid away off the screen.
                continue;
            }
            string text = item.Graphic is UiText t ? t.Text : "";
            boxes.Add(new ScreenBox(item.Graphic.GameObject.Name, text, r, item.Graphic.Transform, World: false));
        }
        return boxes;
    }

    /// <summary>The world texts as the presenter places them, with whether it draws each one.</summary>
    public List<(ScreenBox Box, bool Drawn, WorldText Text)> WorldBoxes()
    {
        var result = new List<(ScreenBox, bool, WorldText)>();
        Camera? camera = Engine.Rendering.MainCamera;
        if (camera is null)
        {
            return result;
        }
        foreach (WorldText w in Engine.Rendering.Texts)
        {
            if (w.Text.Length == 0)
            {
                continue;
            }
            if (!WorldTextLayout.TryProject(camera, Size.Width, Size.Height, w.Transform.Position, w.Size, out Vector2 centre, out float px))
            {
                continue;
            }
            // The outline reaches past the letters by about 6 % of their size.
            float outline = Math.Max(1f, px * 0.06f);
            float width = WorldTextLayout.EstimateWidth(w.Text, px) + 2f * outline;
            float height = px + 2f * outline;
            var box = new Rect(centre.X - width / 2f, centre.Y - height / 2f, width, height);
            bool drawn = WorldTextLayout.TryFit(Engine.UI, ref box);
            result.Add((new ScreenBox(w.Transform.Parent?.Parent?.GameObject.Name ?? w.GameObject.Name, w.Text, box, w.Transform, World: true), drawn, w));
        }
        return result;
    }

    public void Dispose()
    {
        Engine.Application.NotifyQuit();
        Engine.Dispose();
    }

    private static Rect Pixels(in UiDrawItem item)
    {
        float s = item.Scale;
        return new Rect(item.Rect.X * s, item.Rect.Y * s, item.Rect.Width * s, item.Rect.Height * s);
    }

    // A full-screen image that takes the pointer: a result panel's or an advert's shade over the game.
    private static bool IsBackdrop(in UiDrawItem item)
    {
        if (item.Graphic is not UiImage image || !image.RaycastTarget || !WorldTextLayout.Shows(image))
        {
            return false;
        }
        Rect canvas = item.Canvas.CanvasRect;
        return item.Rect.Width >= canvas.Width * 0.98f && item.Rect.Height >= canvas.Height * 0.98f;
    }
}
