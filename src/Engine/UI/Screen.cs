namespace Swarmline.Engine.UI;

/// <summary>
/// The screen the host shows the game on: its size in pixels and its safe area (the part free of
/// notches and rounded corners). Screen coordinates start at the lower-left corner with y upwards;
/// a host whose window counts y downwards flips it. Starts at 1080 x 1920 with the whole screen safe.
/// </summary>
public sealed class Screen
{
    private readonly Replay.ReplayBoundary? _replay;

    internal Screen(Replay.ReplayBoundary? replay = null) => _replay = replay;

    /// <summary>Width in pixels; 1080 until the host sets a size.</summary>
    public int Width { get; private set; } = 1080;

    /// <summary>Height in pixels; 1920 until the host sets a size.</summary>
    public int Height { get; private set; } = 1920;

    /// <summary>The safe area in pixels, inside the screen.</summary>
    public Rect SafeArea { get; private set; } = new(0f, 0f, 1080f, 1920f);

    /// <summary>The whole screen in pixels, from (0, 0).</summary>
    public Rect Bounds => new(0f, 0f, Width, Height);

    /// <summary>Changes the screen size; a safe area that covered the whole screen keeps doing so, another is cut to the new size.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is not positive.</exception>
    public void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (_replay?.ScreenSize(width, height) == true)
        {
            return;
        }
        bool full = SafeArea == Bounds;
        Width = width;
        Height = height;
        SafeArea = full ? Bounds : SafeArea.Intersect(Bounds);
    }

    /// <summary>Sets the safe area, cut to the screen.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A value is not finite.</exception>
    public void SetSafeArea(Rect safeArea)
    {
        if (!float.IsFinite(safeArea.X) || !float.IsFinite(safeArea.Y) || !float.IsFinite(safeArea.Width) || !float.IsFinite(safeArea.Height))
        {
            throw new ArgumentOutOfRangeException(nameof(safeArea), safeArea, "The safe area must be made of finite numbers.");
        }
        if (_replay?.SafeArea(safeArea) == true)
        {
            return;
        }
        SafeArea = safeArea.Intersect(Bounds);
    }
}
