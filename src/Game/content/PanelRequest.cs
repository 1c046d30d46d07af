using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Swarmline.Game.Content;

/// <summary>A panel the game opens by itself once in a run, at a game time, the way the player would: for screenshots of it.</summary>
/// <param name="View">The panel: pause, settings (from the pause panel during play, else from the start screen) or the quit question.</param>
/// <param name="Seconds">Game seconds since the start of the run.</param>
public sealed record PanelRequest(PauseView View, double Seconds)
{
    /// <summary>Reads PANEL:SECONDS, the panel being pause, settings or quit.</summary>
    public static bool TryParse(string text, [NotNullWhen(true)] out PanelRequest? request, [NotNullWhen(false)] out string? problem)
    {
        ArgumentNullException.ThrowIfNull(text);
        request = null;
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        string name = colon < 0 ? text : text[..colon];
        PauseView? view = name switch
        {
            "pause" => PauseView.Paused,
            "settings" => PauseView.Settings,
            "quit" => PauseView.ConfirmQuit,
            _ => null,
        };
        if (view is null || colon < 0)
        {
            problem = $"--open-panel must be PANEL:SECONDS with PANEL pause, settings or quit, such as pause:8, not '{text}'.";
            return false;
        }
        if (!double.TryParse(text.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !double.IsFinite(seconds) || seconds < 0)
        {
            problem = $"--open-panel needs a game time of 0 seconds or more after the colon, not '{text[(colon + 1)..]}'.";
            return false;
        }
        request = new PanelRequest(view.Value, seconds);
        problem = null;
        return true;
    }
}
