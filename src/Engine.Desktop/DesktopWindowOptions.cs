namespace Swarmline.Engine.Desktop;

/// <summary>How the desktop window opens and what the presenter does beside drawing.</summary>
public sealed record DesktopWindowOptions
{
    /// <summary>The window's width in logical units (pixels at 100 % display scale).</summary>
    public int Width { get; init; } = 540;

    /// <summary>The window's height in logical units (pixels at 100 % display scale).</summary>
    public int Height { get; init; } = 960;

    /// <summary>
    /// True when the size was asked for (the command line): the window opens windowed at that size.
    /// Otherwise it opens at the size and full-screen state the player's store remembers.
    /// </summary>
    public bool ExplicitSize { get; init; }

    public string Title { get; init; } = "Swarmline";

    /// <summary>Frame cap; 0 draws as fast as possible (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    public bool VSync { get; init; } = true;

    /// <summary>Simulates a phone's notch and home bar: the screen's safe area shrinks and the notch is drawn.</summary>
    public bool SimulateSafeArea { get; init; }

    /// <summary>Whether haptic pulses shake the screen.</summary>
    public bool ScreenShake { get; init; } = true;

    /// <summary>PNGs to save at given game times.</summary>
    public IReadOnlyList<ScheduledScreenshot> Screenshots { get; init; } = Array.Empty<ScheduledScreenshot>();

    /// <summary>The player's data folder; F12 screenshots go to its screenshots/ folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Where the TTF files are; by default assets/fonts beside the executable.</summary>
    public string FontDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>The window's icon, an RGBA PNG; by default assets/icon/swarmline.png beside the executable. None when missing.</summary>
    public string? IconPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets", "icon", "swarmline.png");

    /// <summary>Opens the audio device and plays sounds; off for benchmarks.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>
    /// A line written to standard output right after the first frame is shown, for tools that time
    /// start-up; by default <see cref="FirstFrameMarkerLine"/> when the environment variable
    /// <see cref="FirstFrameMarkerVariable"/> is 1, else none. After that the line is written again,
    /// followed by a space and the scene's name, at the first frame of each scene shown.
    /// </summary>
    public string? FirstFrameMarker { get; init; } = Environment.GetEnvironmentVariable(FirstFrameMarkerVariable) == "1" ? FirstFrameMarkerLine : null;

    public const string FirstFrameMarkerVariable = "SWARMLINE_FIRST_FRAME_MARKER";

    public const string FirstFrameMarkerLine = "first-frame-presented";
}
