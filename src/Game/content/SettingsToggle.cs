using Swarmline.Engine;
using Swarmline.Engine.UI;

namespace Swarmline.Game.Content;

/// <summary>An on/off switch of the settings panel: a pill that reads ON in green or OFF in grey.</summary>
internal sealed class SettingsToggle
{
    private static readonly Color Off = Color.FromBytes(120, 118, 140);
    private bool? _shown;

    public SettingsToggle(UiButton button, UiImage face, UiText caption)
    {
        Button = button;
        Face = face;
        Caption = caption;
    }

    public UiButton Button { get; }

    public UiImage Face { get; }

    public UiText Caption { get; }

    /// <summary>The state shown now.</summary>
    public bool On => _shown ?? false;

    public void Show(bool on)
    {
        if (_shown == on)
        {
            return;
        }
        _shown = on;
        Caption.Text = on ? "ON" : "OFF";
        Face.Color = on ? Ui.Green : Off;
    }
}
