/*
 * Turns command-line text into window settings and maps the game's options onto the desktop
 * window's. ParseWindow reports a bad size through the ArgumentResult it is given, while
 * TryParseScreenshot hands its message back to the caller. Both read numbers with the invariant
 * culture, so a command line means the same under every locale.
 */
using System.CommandLine.Parsing;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Swarmline.Engine.Desktop;

namespace Swarmline;

/// <summary>The window's command-line options: parsing of WxH and SECONDS:FILE, and the presenter's options from the game's.</summary>
internal static class WindowOptions
{
    public const int MinSide = 120;
    public const int MaxSide = 8192;

    public static DesktopWindowOptions From(GameOptions options) => new()
    {
        Width = options.WindowWidth,
        Height = options.WindowHeight,
        ExplicitSize = options.WindowSizeGiven,
        SimulateSafeArea = options.SimulateSafeArea,
        ScreenShake = !options.NoShake,
        Screenshots = options.Screenshots,
        DataDirectory = options.DataDirectory,
    };

    public static (int Width, int Height)? ParseWindow(ArgumentResult result)
    {
        if (result.Tokens.Count == 0)
        {
            result.AddError("--window needs a size such as 540x960.");
            return null;
        }
        string text = result.Tokens[0].Value;
        // "540x960" gives two parts; "540x960x2" gives three and is refused. NumberStyles.None
        // takes digits only, so "-540x960" already fails at parsing, before the range check.
        string[] parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= MinSide && h >= MinSide && w <= MaxSide && h <= MaxSide)
        {
            return (w, h);
        }
        result.AddError($"--window must be WIDTHxHEIGHT with each side from {MinSide} to {MaxSide} pixels, not '{text}'.");
        return null;
    }

    /// <summary>Reads SECONDS:FILE; the file part may itself hold colons.</summary>
    public static bool TryParseScreenshot(string text, out double seconds, out string file, [NotNullWhen(false)] out string? problem)
    {
        seconds = 0;
        file = "";
        // The first colon splits, so "2.5:C:\a.png" gives 2.5 and "C:\a.png". An index of -1 means
        // no colon, 0 an empty time.
        int colon = text.IndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            problem = $"--screenshot must be SECONDS:FILE, such as 2.5:shot.png, not '{text}'.";
            return false;
        }
        // NumberStyles.Float also reads "NaN" and exponents. NaN would pass the test for
        // negatives, as it compares false with everything, so finiteness is tested on its own.
        if (!double.TryParse(text.AsSpan(0, colon), NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || !double.IsFinite(seconds) || seconds < 0)
        {
            problem = $"--screenshot needs a game time of 0 seconds or more before the colon, not '{text[..colon]}'.";
            return false;
        }
        file = text[(colon + 1)..];
        if (string.IsNullOrWhiteSpace(file))
        {
            problem = "--screenshot must name a file after the colon.";
            return false;
        }
        problem = null;
        return true;
    }
}
