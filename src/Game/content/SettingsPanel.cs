using System.Globalization;
using Swarmline.Engine;
using Swarmline.Engine.Storage;
using Swarmline.Engine.UI;

namespace Swarmline.Game.Content;

/// <summary>
/// The settings panel: sound effects and music volume in steps of 10, mute, vibration (shown as a
/// screen shake) and full screen. Every change is stored and applied at once; what shows is read
/// from the store while the panel is open, so a change made elsewhere (F11) shows too.
/// </summary>
public sealed class SettingsPanel : Component
{
    private int _shownSfx = -1;
    private int _shownMusic = -1;

    /// <summary>Called when the player closes the panel.</summary>
    internal Action? Closed { get; set; }

    /// <summary>Screen shake is off for this run whatever is stored (--no-shake): the toggle shows it and does nothing.</summary>
    internal bool ShakeLocked { get; set; }

    internal UiButton? SfxDown { get; set; }

    internal UiButton? SfxUp { get; set; }

    internal UiText? SfxValue { get; set; }

    internal UiImage? SfxBar { get; set; }

    internal UiButton? MusicDown { get; set; }

    internal UiButton? MusicUp { get; set; }

    internal UiText? MusicValue { get; set; }

    internal UiImage? MusicBar { get; set; }

    internal SettingsToggle? Mute { get; set; }

    internal SettingsToggle? Vibration { get; set; }

    internal SettingsToggle? FullScreen { get; set; }

    internal UiButton? CloseButton { get; set; }

    // On waking, while the panel is still shown as built: it may open and be clicked before it would start.
    protected override void Awake()
    {
        SfxDown?.OnClick.AddListener(() => StepVolume(PlayerSettings.SfxVolumeKey, -PlayerSettings.VolumeStep));
        SfxUp?.OnClick.AddListener(() => StepVolume(PlayerSettings.SfxVolumeKey, PlayerSettings.VolumeStep));
        MusicDown?.OnClick.AddListener(() => StepVolume(PlayerSettings.MusicVolumeKey, -PlayerSettings.VolumeStep));
        MusicUp?.OnClick.AddListener(() => StepVolume(PlayerSettings.MusicVolumeKey, PlayerSettings.VolumeStep));
        Mute?.Button.OnClick.AddListener(() => Flip(PlayerSettings.MutedKey, PlayerSettings.Muted(Engine.Store)));
        Vibration?.Button.OnClick.AddListener(FlipVibration);
        FullScreen?.Button.OnClick.AddListener(() => Flip(PlayerSettings.FullScreenKey, PlayerSettings.FullScreen(Engine.Store)));
        CloseButton?.OnClick.AddListener(() => Closed?.Invoke());
        if (Vibration?.Button is { } vibration)
        {
            vibration.Interactable = !ShakeLocked;
        }
    }

    // At once when the panel opens, so its first frame shows the stored values, not the builder's.
    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void StepVolume(string key, int step)
    {
        int now = key == PlayerSettings.SfxVolumeKey ? PlayerSettings.SfxVolume(Engine.Store) : PlayerSettings.MusicVolume(Engine.Store);
        PlayerSettings.SetVolume(Engine, key, now + step);
        Refresh();
    }

    private void Flip(string key, bool now)
    {
        PlayerSettings.SetFlag(Engine, key, !now);
        Refresh();
    }

    private void FlipVibration()
    {
        if (!ShakeLocked)
        {
            Flip(PlayerSettings.ScreenShakeKey, PlayerSettings.ScreenShake(Engine.Store));
        }
    }

    private void Refresh()
    {
        KeyValueStore store = Engine.Store;
        ShowVolume(PlayerSettings.SfxVolume(store), ref _shownSfx, SfxValue, SfxBar, SfxDown, SfxUp);
        ShowVolume(PlayerSettings.MusicVolume(store), ref _shownMusic, MusicValue, MusicBar, MusicDown, MusicUp);
        Mute?.Show(PlayerSettings.Muted(store));
        Vibration?.Show(!ShakeLocked && PlayerSettings.ScreenShake(store));
        FullScreen?.Show(PlayerSettings.FullScreen(store));
    }

    private static void ShowVolume(int volume, ref int shown, UiText? value, UiImage? bar, UiButton? down, UiButton? up)
    {
        if (volume == shown)
        {
            return;
        }
        shown = volume;
        if (value is not null)
        {
            value.Text = volume.ToString(CultureInfo.InvariantCulture) + "%";
        }
        if (bar is not null)
        {
            bar.FillAmount = volume / (float)PlayerSettings.MaxVolume;
        }
        if (down is not null)
        {
            down.Interactable = volume > 0;
        }
        if (up is not null)
        {
            up.Interactable = volume < PlayerSettings.MaxVolume;
        }
    }
}
