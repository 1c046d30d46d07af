using Swarmline.Engine;
using Swarmline.Engine.Input;
using Swarmline.Engine.Tracing;
using Swarmline.Engine.UI;

namespace Swarmline.Game.Content;

/// <summary>
/// The level's pause: Esc, P or the pause button open the pause panel (Resume, Settings, Quit with a
/// question first), and the window losing focus or being minimised during play does too. While any
/// of its panels shows, game time stands still and the pointer reaches nothing below.
/// A full-screen advert freezes time by its own rule (it sets the time scale and puts back what it
/// found when it closes), so the pause holds time at 0 every frame it is open, whatever an advert
/// put back, and hands time back to an advert that still shows when the player resumes.
/// </summary>
public sealed class PauseMenu : Component
{
    private static readonly ContextLocal<bool> RequestDone = new(false);

    private readonly List<Joystick> _heldJoysticks = new();

    private float _runningScale = 1f;
    private bool _resumeAfterAdvert;
    private bool _wasAway;
    private bool _settingsFromPause;

    /// <summary>What shows now.</summary>
    public PauseView View { get; private set; }

    /// <summary>True while a panel of the menu shows and game time stands still.</summary>
    public bool IsPaused => View != PauseView.Closed;

    internal GameObject? Blocker { get; set; }

    internal GameObject? PausePanel { get; set; }

    internal GameObject? QuitPanel { get; set; }

    internal SettingsPanel? Settings { get; set; }

    internal UiButton? PauseButton { get; set; }

    internal UiButton? StartSettingsButton { get; set; }

    internal UiButton? ResumeButton { get; set; }

    internal UiButton? SettingsButton { get; set; }

    internal UiButton? QuitButton { get; set; }

    internal UiButton? ConfirmQuitButton { get; set; }

    internal UiButton? StayButton { get; set; }

    internal PanelRequest? Request { get; set; }

    /// <summary>Opens the pause panel and stops game time; nothing when a panel shows already.</summary>
    public void Pause()
    {
        if (IsPaused)
        {
            return;
        }
        Freeze();
        Show(PauseView.Paused);
    }

    /// <summary>Closes every panel and lets game time run again (or leaves it to an advert that still shows).</summary>
    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }
        Show(PauseView.Closed);
        ReleaseJoysticks();
        // A full-screen advert that still shows keeps time frozen and puts it back when it closes.
        if (Engine.Application.IsPaused)
        {
            _resumeAfterAdvert = true;
        }
        else
        {
            Engine.Time.TimeScale = _runningScale;
        }
        TracePause("resume");
    }

    /// <summary>The settings panel: over the pause panel (closing it goes back there), or, on the start screen, on its own.</summary>
    public void OpenSettings()
    {
        if (View == PauseView.Settings)
        {
            return;
        }
        _settingsFromPause = IsPaused;
        if (!IsPaused)
        {
            Freeze();
        }
        Show(PauseView.Settings);
    }

    /// <summary>Closes the settings panel: back to the pause panel it was opened from, or back to the game.</summary>
    public void CloseSettings()
    {
        if (View != PauseView.Settings)
        {
            return;
        }
        if (_settingsFromPause)
        {
            Show(PauseView.Paused);
        }
        else
        {
            Resume();
        }
    }

    /// <summary>Asks whether to quit.</summary>
    public void AskQuit()
    {
        if (View == PauseView.Paused)
        {
            Show(PauseView.ConfirmQuit);
        }
    }

    /// <summary>The player stays: back to the pause panel.</summary>
    public void Stay()
    {
        if (View == PauseView.ConfirmQuit)
        {
            Show(PauseView.Paused);
        }
    }

    /// <summary>The player confirmed: the app is asked to end after this frame.</summary>
    public void ConfirmQuit()
    {
        if (View == PauseView.ConfirmQuit)
        {
            Engine.Application.RequestQuit();
        }
    }

    /// <summary>One step back, as Esc: the question or the settings to the pause panel, the pause panel to the game.</summary>
    public void Back()
    {
        switch (View)
        {
            case PauseView.Settings:
                CloseSettings();
                break;
            case PauseView.ConfirmQuit:
                Stay();
                break;
            case PauseView.Paused:
                Resume();
                break;
            default:
                break;
        }
    }

    protected override void Start()
    {
        PauseButton?.OnClick.AddListener(Pause);
        StartSettingsButton?.OnClick.AddListener(OpenSettings);
        ResumeButton?.OnClick.AddListener(Resume);
        SettingsButton?.OnClick.AddListener(OpenSettings);
        QuitButton?.OnClick.AddListener(AskQuit);
        ConfirmQuitButton?.OnClick.AddListener(ConfirmQuit);
        StayButton?.OnClick.AddListener(Stay);
        if (Settings is not null)
        {
            Settings.Closed = CloseSettings;
        }
        var hub = GameManager.Of(Engine);
        if (hub is not null)
        {
            hub.StartGame += HideStartSettings;
        }
        Show(PauseView.Closed);
        // A level that loads while the window is away is not paused for it; only going away is.
        _wasAway = IsAway(Engine.Input);
    }

    protected override void Update()
    {
        InputState input = Engine.Input;
        bool away = IsAway(input);
        // With the bot playing nobody is at the window to come back to a pause.
        if (away && !_wasAway && InPlay() && Engine.FindObjectOfType<AutoplayBot>() is null)
        {
            Pause();
        }
        _wasAway = away;
        // While a full-screen advert has the screen, the keys are its own.
        if (Engine.Application.IsPaused)
        {
            return;
        }
        if (input.KeyWentDown(InputKey.Pause))
        {
            if (IsPaused)
            {
                Resume();
            }
            else
            {
                Pause();
            }
        }
        else if (input.KeyWentDown(InputKey.Escape))
        {
            if (IsPaused)
            {
                Back();
            }
            else
            {
                Pause();
            }
        }
        OpenRequested();
    }

    protected override void LateUpdate()
    {
        // After every other update and click of the frame, so that an advert closing (which puts
        // back the time scale it found) never lets a paused level run for a frame.
        if (IsPaused)
        {
            Engine.Time.TimeScale = 0f;
        }
        else if (_resumeAfterAdvert && !Engine.Application.IsPaused)
        {
            _resumeAfterAdvert = false;
            Engine.Time.TimeScale = _runningScale;
        }
    }

    protected override void OnDestroy()
    {
        // The next scene starts unpaused, unless an advert still holds the time; it puts it back itself.
        if ((IsPaused || _resumeAfterAdvert) && !Engine.Application.IsPaused)
        {
            Engine.Time.TimeScale = _runningScale;
        }
    }

    private static bool IsAway(InputState input) => !input.WindowFocused || input.WindowMinimised;

    // The level's own run: from the start control to the finish or the loss. Elsewhere nothing can be lost while away.
    private bool InPlay() => GameManager.Of(Engine) is { IsGameplay: true };

    private void Freeze()
    {
        // An advert showing has set 0 already; keep the rate the game runs at.
        if (Engine.Time.TimeScale > 0f)
        {
            _runningScale = Engine.Time.TimeScale;
        }
        _resumeAfterAdvert = false;
        Engine.Time.TimeScale = 0f;
        HoldJoysticks();
        TracePause("pause");
    }

    // A finger held when the pause came must neither steer nor show its joystick over the panel.
    private void HoldJoysticks()
    {
        IReadOnlyList<Joystick> sticks = Engine.Input.Joysticks;
        for (int i = sticks.Count - 1; i >= 0; i--)
        {
            Joystick stick = sticks[i];
            _heldJoysticks.Add(stick);
            stick.Enabled = false;
        }
    }

    private void ReleaseJoysticks()
    {
        foreach (Joystick stick in _heldJoysticks)
        {
            if (stick.IsAlive())
            {
                stick.Enabled = true;
            }
        }
        _heldJoysticks.Clear();
    }

    private void Show(PauseView view)
    {
        View = view;
        Blocker?.SetActive(view != PauseView.Closed);
        PausePanel?.SetActive(view == PauseView.Paused);
        QuitPanel?.SetActive(view == PauseView.ConfirmQuit);
        if (Settings is not null)
        {
            Settings.GameObject.SetActive(view == PauseView.Settings);
        }
    }

    private void HideStartSettings() => StartSettingsButton?.GameObject.SetActive(false);

    private void OpenRequested()
    {
        if (Request is not { } request || RequestDone.Get(Engine) || Engine.Time.Time < request.Seconds)
        {
            return;
        }
        RequestDone.Set(Engine, true);
        if (request.View == PauseView.Settings && !InPlay())
        {
            OpenSettings();
            return;
        }
        Pause();
        if (request.View == PauseView.Settings)
        {
            OpenSettings();
        }
        else if (request.View == PauseView.ConfirmQuit)
        {
            AskQuit();
        }
    }

    private void TracePause(string state)
    {
        using TraceEvent e = Engine.Trace.Begin("pause");
        e.Field("state", state);
    }
}
