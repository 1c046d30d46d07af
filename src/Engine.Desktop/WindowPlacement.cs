using Swarmline.Engine.Storage;

namespace Swarmline.Engine.Desktop;

/// <summary>
/// The window's size and full-screen state as the player's store remembers them. Sizes are in
/// the desktop's logical units (pixels at 100 % display scale), so a remembered window keeps its
/// size on a screen of another density. A size is written once the player has stopped resizing
/// for a moment (or at quit), "FullScreen" when the player toggles it; a change of "FullScreen"
/// by anyone else (a settings screen) is followed.
/// </summary>
internal sealed class WindowPlacement
{
    public const string FullScreenKey = "FullScreen";
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";

    /// <summary>The smallest and largest side a remembered size may have; others are ignored.</summary>
    public const int MinSide = 120;

    public const int MaxSide = 8192;

    // Seconds without a further resize before a size counts as the player's.
    private const double SettleSeconds = 0.5;

    private readonly KeyValueStore _store;
    private int _seenFullScreen;
    private int _width;
    private int _height;
    private int _pendingWidth;
    private int _pendingHeight;
    private double _settleAt = double.NaN;

    /// <param name="store">The player's store.</param>
    /// <param name="fullScreen">Whether the window opens full screen.</param>
    /// <param name="width">The windowed width it opens with (logical units).</param>
    /// <param name="height">The windowed height it opens with (logical units).</param>
    public WindowPlacement(KeyValueStore store, bool fullScreen, int width, int height)
    {
        _store = store;
        _seenFullScreen = store.GetInt(FullScreenKey, fullScreen ? 1 : 0);
        _width = width;
        _height = height;
    }

    /// <summary>
    /// The size and full-screen state to open with: a size given on the command line opens a window
    /// of that size; else the remembered size (when both sides are sane) and full-screen state.
    /// </summary>
    public static (int Width, int Height, bool FullScreen) Initial(KeyValueStore store, DesktopWindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(options);
        if (options.ExplicitSize)
        {
            return (options.Width, options.Height, false);
        }
        int w = store.GetInt(WidthKey, 0);
        int h = store.GetInt(HeightKey, 0);
        bool sane = w is >= MinSide and <= MaxSide && h is >= MinSide and <= MaxSide;
        return (sane ? w : options.Width, sane ? h : options.Height, store.GetInt(FullScreenKey, 0) != 0);
    }

    /// <summary>The state "FullScreen" asks for when something other than the window changed it since last looked; else null.</summary>
    public bool? StoreChange()
    {
        int value = _store.GetInt(FullScreenKey, _seenFullScreen);
        if (value == _seenFullScreen)
        {
            return null;
        }
        _seenFullScreen = value;
        return value != 0;
    }

    /// <summary>The player toggled full screen: remembered at once.</summary>
    public void Toggled(bool fullScreen)
    {
        _seenFullScreen = fullScreen ? 1 : 0;
        if (_store.GetInt(FullScreenKey, -1) != _seenFullScreen)
        {
            _store.SetInt(FullScreenKey, _seenFullScreen);
        }
    }

    /// <summary>The window took this size by itself (a display-scale step, fitting the monitor): not the player's choice, never written.</summary>
    public void Adopt(int width, int height)
    {
        _width = width;
        _height = height;
        _settleAt = double.NaN;
    }

    /// <summary>The windowed window has a new size (logical units); written once it settles.</summary>
    public void Resized(int width, int height, double now)
    {
        // Back to the size it had (leaving full screen, a display-scale step): nothing the player chose.
        if (width == _width && height == _height)
        {
            _settleAt = double.NaN;
            return;
        }
        _pendingWidth = width;
        _pendingHeight = height;
        _settleAt = now + SettleSeconds;
    }

    /// <summary>Writes a size that has settled by <paramref name="now"/>.</summary>
    public void Update(double now)
    {
        if (now >= _settleAt)
        {
            Flush();
        }
    }

    /// <summary>Writes a size not yet written (at quit).</summary>
    public void Flush()
    {
        if (double.IsNaN(_settleAt))
        {
            return;
        }
        _settleAt = double.NaN;
        _width = _pendingWidth;
        _height = _pendingHeight;
        if (_pendingWidth is < MinSide or > MaxSide || _pendingHeight is < MinSide or > MaxSide)
        {
            return;
        }
        if (_store.GetInt(WidthKey, 0) != _pendingWidth)
        {
            _store.SetInt(WidthKey, _pendingWidth);
        }
        if (_store.GetInt(HeightKey, 0) != _pendingHeight)
        {
            _store.SetInt(HeightKey, _pendingHeight);
        }
    }
}
