using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Input;
using Swarmline.Engine.UI;
using Swarmline.Mediation;
using Swarmline.MediationSdk;

namespace Swarmline.Game.Content;

/// <summary>
/// Plays like a person with one finger: taps shop cards it can afford (bees first), holds the start
/// control and drags towards the better gate ahead (or away from a hazard), and taps the button of a
/// result panel. It only reports pointer positions; the game sees ordinary input. With
/// <see cref="RandomGates"/> set it picks among the gates ahead at random instead, as a player who
/// does not read them would. A full-screen advert stops game time, so the bot watches it on real
/// time and presses its close button once the countdown allows, unless the SDK closes it by itself
/// (headless runs).
/// </summary>
public sealed class AutoplayBot : Component
{
    private const float ThinkDelay = 0.6f;
    private const float HazardLookAhead = 9f;
    private const float GateLookAhead = 30f;

    // Real seconds between seeing that an advert may be closed and pressing its button, as a person would.
    private const double AdvertCloseDelay = 0.4;

    private readonly List<IncreasementAreaController> _gates = new();
    private readonly List<SawController> _saws = new();
    private readonly List<SwatterController> _swatters = new();
    private GameManager? _hub;
    private double _hubSince;
    private double _nextAction;
    private bool _held;
    private bool _releaseNext;
    private Vector2 _pointer;
    private Random? _gateDice;
    private float _pickedRowZ = float.NaN;
    private float _pickedX;
    private AdvertOverlay? _overlay;
    private FullScreenAdvert? _closing;
    private double _closeAt;

    /// <summary>Taps sent so far, for tests and the run's figures.</summary>
    public int Taps { get; private set; }

    /// <summary>Full-screen adverts the bot has pressed the close button of.</summary>
    public int AdvertsClosed { get; private set; }

    /// <summary>Picks each row's gate at random (from <see cref="GateSeed"/>) rather than the one that leaves the most bees.</summary>
    public bool RandomGates { get; set; }

    /// <summary>Seed of the random gate choices; the same seed picks the same gates.</summary>
    public int GateSeed { get; set; } = 1;

    protected override void Update()
    {
        InputState input = Engine.Input;
        double now = Engine.Time.Time;
        if (_releaseNext)
        {
            _releaseNext = false;
            _held = false;
            input.SetPointer(false, _pointer);
            return;
        }
        if (WatchAdvert(input))
        {
            return;
        }
        GameManager? hub = GameManager.singleton;
        if (hub is null || hub.IsDestroyed)
        {
            return;
        }
        if (hub != _hub)
        {
            _hub = hub;
            _hubSince = now;
            _pickedRowZ = float.NaN;
            _nextAction = now + ThinkDelay;
            if (_held)
            {
                _held = false;
                input.SetPointer(false, _pointer);
            }
        }
        if (now < _nextAction)
        {
            return;
        }
        WinPanelController? win = Engine.FindObjectOfType<WinPanelController>();
        LosePanelController? lose = Engine.FindObjectOfType<LosePanelController>();
        UiButton? panelButton = win?._winButton ?? lose?._restartlButton;
        if (panelButton is not null)
        {
            if (_held)
            {
                _held = false;
                input.SetPointer(false, _pointer);
                _nextAction = now + ThinkDelay;
                return;
            }
            Tap(OfferedAdvert() ?? panelButton.Transform, now);
            return;
        }
        UIController? ui = Engine.FindObjectOfType<UIController>();
        if (!hub.IsGameplay)
        {
            if (_held)
            {
                // The run is over (finish or loss); let go and wait for the panel.
                _held = false;
                input.SetPointer(false, _pointer);
                return;
            }
            if (ui?._startGame is null || !ui._startGame.GameObject.ActiveInHierarchy || now - _hubSince > 60.0)
            {
                return;
            }
            LevelingController? shop = Engine.FindObjectOfType<LevelingController>();
            int coins = SaveController.GetCoins();
            if (shop?._addBee is not null && coins >= LevelingController.AddBeePrice(SaveController.GetAddBees()))
            {
                Tap(shop._addBee.Transform, now);
                return;
            }
            if (shop?._incrIncome is not null && coins >= LevelingController.IncomePrice(SaveController.GetIncome()))
            {
                Tap(shop._incrIncome.Transform, now);
                return;
            }
            if (ScreenPoint(ui._startGame.Transform, out Vector2 start))
            {
                _pointer = start;
                _held = true;
                Taps++;
                input.SetPointer(true, _pointer);
            }
            return;
        }
        if (!_held)
        {
            return;
        }
        Steer(input);
    }

    private void Steer(InputState input)
    {
        PlayerController? leader = Engine.FindObjectOfType<PlayerController>();
        Joystick? stick = leader?._joystick;
        if (leader is null || stick is null)
        {
            return;
        }
        Vector3 p = leader.Transform.Position;
        float goal = ChooseX(p, leader._addBees.Count);
        float h = Math.Clamp((goal - leader.StartJoystickPos) / 4f, -1f, 1f);
        _pointer = stick.Center + new Vector2(h * stick.RadiusPixels, 0f);
        input.SetPointer(true, _pointer);
    }

    private float ChooseX(Vector3 leader, int bees)
    {
        float? dodge = DodgeX(leader);
        if (dodge is not null)
        {
            return dodge.Value;
        }
        _gates.Clear();
        Engine.FindObjectsOfType(_gates);
        float nearest = float.MaxValue;
        for (int i = 0; i < _gates.Count; i++)
        {
            float z = _gates[i].Transform.Position.Z;
            if (z > leader.Z + 0.3f && z < nearest && z < leader.Z + GateLookAhead)
            {
                nearest = z;
            }
        }
        if (nearest == float.MaxValue)
        {
            return leader.X;
        }
        if (RandomGates)
        {
            return RandomGateX(nearest);
        }
        float bestX = leader.X;
        int best = int.MinValue;
        for (int i = 0; i < _gates.Count; i++)
        {
            IncreasementAreaController gate = _gates[i];
            Vector3 g = gate.Transform.Position;
            if (MathF.Abs(g.Z - nearest) > 1.5f)
            {
                continue;
            }
            int added = PlayerController.GateResult(gate.Sign, gate.Value, bees, out bool replace);
            int after = Math.Max(0, added) + (replace ? 0 : bees);
            if (after > best || (after == best && MathF.Abs(g.X - leader.X) < MathF.Abs(bestX - leader.X)))
            {
                best = after;
                bestX = g.X;
            }
        }
        return bestX;
    }

    // One gate of the row at z, drawn once per row so the swarm does not waver between them.
    private float RandomGateX(float rowZ)
    {
        if (MathF.Abs(rowZ - _pickedRowZ) <= 1.5f)
        {
            return _pickedX;
        }
        _gateDice ??= new Random(GateSeed);
        int inRow = 0;
        for (int i = 0; i < _gates.Count; i++)
        {
            inRow += MathF.Abs(_gates[i].Transform.Position.Z - rowZ) <= 1.5f ? 1 : 0;
        }
        int pick = _gateDice.Next(inRow);
        for (int i = 0; i < _gates.Count; i++)
        {
            Vector3 g = _gates[i].Transform.Position;
            if (MathF.Abs(g.Z - rowZ) <= 1.5f && pick-- == 0)
            {
                _pickedX = g.X;
                break;
            }
        }
        _pickedRowZ = rowZ;
        return _pickedX;
    }

    // A lane clear of the saws and swatters just ahead, or null when none is near.
    private float? DodgeX(Vector3 leader)
    {
        _saws.Clear();
        _swatters.Clear();
        Engine.FindObjectsOfType(_saws);
        Engine.FindObjectsOfType(_swatters);
        float bestX = 0f;
        float bestCost = float.MaxValue;
        bool any = false;
        for (float x = -3.5f; x <= 3.51f; x += 0.5f)
        {
            float cost = MathF.Abs(x - leader.X) * 0.05f;
            for (int i = 0; i < _saws.Count; i++)
            {
                SawController saw = _saws[i];
                Vector3 s = saw.Transform.Position;
                if (s.Z < leader.Z - 1.5f || s.Z > leader.Z + HazardLookAhead)
                {
                    continue;
                }
                any = true;
                float travel = SawController.TravelOf(saw._type).Travel;
                float start = saw.Transform.Parent?.Position.X ?? s.X;
                if (x > start - 3.2f && x < start + travel + 3.2f)
                {
                    cost += 10f;
                }
            }
            for (int i = 0; i < _swatters.Count; i++)
            {
                Vector3 s = _swatters[i].Transform.Position;
                if (s.Z < leader.Z - 1.5f || s.Z > leader.Z + HazardLookAhead)
                {
                    continue;
                }
                any = true;
                bool left = s.X < 0f;
                if (left ? x < 3f : x > -3f)
                {
                    cost += 10f;
                }
            }
            if (cost < bestCost)
            {
                bestCost = cost;
                bestX = x;
            }
        }
        return any ? bestX : null;
    }

    // An advert offered on a result screen is taken first, rewarded before interstitial, so runs exercise the ads loop.
    private Transform? OfferedAdvert()
    {
        UiButton? reward = Engine.FindObjectOfType<_Scripts.AdsButtonReward>()?.Button;
        if (reward is not null && reward.GameObject.ActiveInHierarchy)
        {
            return reward.Transform;
        }
        UiButton? inter = Engine.FindObjectOfType<_Scripts.AdsButtonInter>()?.Button;
        return inter is not null && inter.GameObject.ActiveInHierarchy ? inter.Transform : null;
    }

    // True while a full-screen advert the bot must close itself is on screen: nothing else is tapped then.
    private bool WatchAdvert(InputState input)
    {
        if (_overlay is null || _overlay.IsDestroyed)
        {
            _overlay = Engine.FindObjectOfType<AdvertOverlay>();
        }
        FullScreenAdvert? advert = _overlay?.Showing;
        if (advert is null || advert.IsClosed || _overlay!.Runtime is not { AutoCloseAdverts: false })
        {
            _closing = null;
            return false;
        }
        if (_held)
        {
            _held = false;
            input.SetPointer(false, _pointer);
            return true;
        }
        double now = Engine.Time.UnscaledTime;
        if (!advert.CanClose || _overlay.CloseButton is not { Interactable: true } close)
        {
            return true;
        }
        if (!ReferenceEquals(advert, _closing))
        {
            _closing = advert;
            _closeAt = now + AdvertCloseDelay;
        }
        if (now >= _closeAt && ScreenPoint(close.Transform, out Vector2 at))
        {
            // Pressed now, released at the same place next frame: a click as the UI sees a person's.
            _pointer = at;
            input.SetPointer(true, at);
            _releaseNext = true;
            _held = true;
            Taps++;
            AdvertsClosed++;
            _closeAt = now + AdvertCloseDelay;
        }
        return true;
    }

    private void Tap(Transform target, double now)
    {
        if (!ScreenPoint(target, out Vector2 at))
        {
            return;
        }
        _pointer = at;
        Engine.Input.SetPointer(true, at);
        _releaseNext = true;
        _held = true;
        Taps++;
        _nextAction = now + 0.25;
    }

    private static bool ScreenPoint(Transform element, out Vector2 point)
    {
        if (UiLayout.TryGetCanvasRect(element, out Rect rect, out Canvas? canvas) && canvas is not null)
        {
            point = canvas.CanvasToScreen(rect.Center);
            return true;
        }
        point = default;
        return false;
    }
}
