using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Swarmline.Engine.Desktop.Audio;
using Swarmline.Engine.Desktop.Effects;
using Swarmline.Engine.Desktop.Input;
using Swarmline.Engine.Desktop.Rendering;
using Swarmline.Engine.Desktop.Ui;
using Swarmline.Engine.Input;
using Swarmline.Engine.Platform;
using Swarmline.Engine.UI;
using RColor = Raylib_cs.Color;

namespace Swarmline.Engine.Desktop;

/// <summary>
/// The presenter: a native window that, each frame, reports input to the engine, steps it, and
/// draws what it holds: the 3D scene from the main camera, particles, world texts, the UI,
/// the floating joystick. It plays the engine's sounds and shows haptic pulses as a screen shake.
/// It owns none of the game's rules. Keys: Space and Enter press the showing submit button, Esc the
/// showing cancel button or else goes to the game, as P does; F11 toggles full screen, F12 saves a screenshot.
/// The engine's screen is the window's drawing area in pixels, whatever its size: the UI lays itself
/// out for it each frame. Full screen is a borderless window over the monitor, so the drawing area
/// and the pixels always agree. The window's size and full-screen state are remembered in the
/// player's store (<see cref="WindowPlacement"/>).
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    /// <summary>
    /// The stored value (0 or 1) of the player's screen-shake setting; a game's settings screen
    /// writes it and the presenter follows at the next pulse. Missing means on, unless --no-shake.
    /// </summary>
    public const string ScreenShakeSettingKey = "ScreenShake";

    private readonly EngineContext _engine;
    private readonly DesktopWindowOptions _options;
    private readonly FontSet _fonts;
    private readonly LabelCache _labels = new();
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly ParticleRenderer _particles;
    private readonly SoundPlayer? _sound;
    private readonly ScreenShake _shake = new();
    private readonly IDisposable _hapticSubscription;
    private readonly Screenshots _screenshots;
    private readonly DesktopInput _input;
    private readonly WindowPlacement _placement;
    private readonly HashSet<string> _failures = new(StringComparer.Ordinal);
    private bool _open;
    private bool _presented;
    private object? _markedScene;
    private float _displayScale = 1f;
    private StepWorker? _stepper;
    // The frame drawn last waits for its buffer swap until the next frame's engine step is under way.
    private bool _swapPending;
    private Scenes.Scene? _pendingScene;
    private long _lastSwap;
    private long _collectedBytes;

    /// <exception cref="InvalidOperationException">No window could be opened (no display, or no OpenGL 3.3).</exception>
    public DesktopWindow(EngineContext engine, DesktopWindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        _engine = engine;
        _options = options;
        NativeMemoryTuning.Apply();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // What needs no window is made on workers while it opens: the fonts' glyphs, the audio device
        // and the X connection for the mouse buttons.
        Task<FontFace?> regular = FontSet.Rasterise(options.FontDirectory, FontSet.RegularFile);
        Task<FontFace?> bold = FontSet.Rasterise(options.FontDirectory, FontSet.BoldFile);
        Task? audio = options.Audio ? SoundPlayer.OpenDevice() : null;
        Task<(XRawButtons? Events, string Reason)> buttons = Task.Run(() => (DesktopInput.OpenButtonEvents(out string reason), reason));
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        // raylib's HighDpi flag is left off: it draws and reads the mouse in logical units and keeps
        // them only until the first full-screen toggle or resize on X. The window follows the display
        // scale itself instead (FollowDisplayScale), so every unit stays one pixel.
        Raylib.SetConfigFlags(flags);
        (int width, int height, bool fullScreen) = WindowPlacement.Initial(engine.Store, options);
        Raylib.InitWindow(width, height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            FontSet.Discard(regular, bold);
            Discard(audio, buttons);
            throw new InvalidOperationException("The window could not be opened (is a display available?). Use --headless to run without one.");
        }
        _open = true;
        Raylib.SetWindowMinSize(WindowPlacement.MinSide, WindowPlacement.MinSide);
        _placement = new WindowPlacement(engine.Store, fullScreen, width, height);
        FollowDisplayScale(opening: true);
        if (fullScreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
        SetIcon(options.IconPath, engine.Log);
        // Esc goes to the game (its pause panel asks before quitting) rather than closing the window behind the engine's back.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps);
        try
        {
            _fonts = new FontSet(options.FontDirectory, regular, bold, engine.Log);
            // The game's name shows as soon as it can be drawn; the scene's renderer, the sound and the input open behind it.
            PresentSplash();
            _scene = new SceneRenderer(_fonts, _labels, engine.Log);
        }
        catch
        {
            Discard(audio, buttons);
            Raylib.CloseWindow();
            _open = false;
            throw;
        }
        _ui = new UiRenderer(_fonts, _labels);
        _particles = new ParticleRenderer(engine.Log);
        ParticleRenderer.Reserve(_scene);
        _sound = audio is not null ? new SoundPlayer(engine.Log, audio) : null;
        _hapticSubscription = engine.Haptics.Subscribe(OnHaptic);
        _screenshots = new Screenshots(options.Screenshots, options.DataDirectory, engine);
        (XRawButtons? buttonEvents, string why) = buttons.GetAwaiter().GetResult();
        engine.Log.Info(buttonEvents is not null
            ? "Mouse buttons come from X raw events: every press and release counts."
            : $"Mouse buttons are sampled once a frame ({why}): a click inside one frame may be missed.");
        _input = new DesktopInput(engine.Log, buttonEvents);
        UpdateScreen();
    }

    /// <summary>True while presses and releases come from the platform's events rather than a once-a-frame sample.</summary>
    public bool HasButtonEvents => _input.HasButtonEvents;

    /// <summary>Instances drawn in the last frame (scene and particles).</summary>
    public int LastInstanceCount => _scene.LastInstanceCount;

    /// <summary>Instanced draw calls of the last frame: one per mesh kind on screen.</summary>
    public int LastDrawCalls => _scene.LastDrawCalls;

    /// <summary>Scene instances of the last frame left out as exact copies of another (bees stacked on one place).</summary>
    public int LastDuplicates => _scene.LastDuplicates;

    /// <summary>Milliseconds of the engine step in the last frame (on its own thread, beside the previous frame's buffer swap).</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>
    /// Milliseconds of the presenter's share of the last frame: the whole frame but the time it
    /// waited for the engine step (input, particles, drawing, the previous frame's buffer swap).
    /// </summary>
    public double LastPresentMilliseconds { get; private set; }

    /// <summary>Managed bytes the presenter's share of the frames allocated so far, the scene's collection beside the step included (the engine step not counted).</summary>
    public long PresenterAllocatedBytes { get; private set; }

    /// <summary>Managed bytes the engine steps of the frames allocated so far (on the stepping thread).</summary>
    public long StepAllocatedBytes => _stepper?.AllocatedBytes ?? 0;

    /// <summary>Runs until the window closes, the player confirms quitting, the frame limit is reached or <paramref name="quitRequested"/> says so.</summary>
    public string Run(long? frames, float? fixedFrameTime, Func<bool> quitRequested)
    {
        ArgumentNullException.ThrowIfNull(quitRequested);
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (long i = 0; frames is null || i < frames; i++)
        {
            if (Raylib.WindowShouldClose())
            {
                _engine.Application.RequestQuit();
            }
            if (_engine.Application.QuitRequested || quitRequested())
            {
                PresentPending();
                return "quit";
            }
            double now = clock.Elapsed.TotalSeconds;
            // A long stall (window dragged, debugger) is not replayed as one huge step.
            float dt = fixedFrameTime ?? (float)Math.Min(now - last, 0.1);
            last = now;
            Frame(dt);
        }
        PresentPending();
        return "frames";
    }

    /// <summary>One frame: input in, one engine step of <paramref name="deltaTime"/>, everything drawn and shown.</summary>
    public void Frame(float deltaTime)
    {
        long start = Stopwatch.GetTimestamp();
        long allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _input.BeginFrame();
        UpdateWindow();
        UpdateScreen();
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        // The game decides what Esc and P do (its pause panel); Esc presses a showing cancel button first.
        if (_input.WasPressed(KeyboardKey.Escape) && !_input.TryCancel(_engine))
        {
            _engine.Input.PressKey(InputKey.Escape);
        }
        if (_input.WasPressed(KeyboardKey.P))
        {
            _engine.Input.PressKey(InputKey.Pause);
        }
        _engine.Input.SetWindowState(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        bool screenshot = _input.WasPressed(KeyboardKey.F12);
        try
        {
            _input.Update(_engine, false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Report("Reading input", e);
        }
        // The step runs while the rasteriser finishes the previous frame at its buffer swap.
        _stepper ??= new StepWorker(_engine) { AfterStep = CollectScene };
        _stepper.Start(deltaTime);
        PresentPending();
        long waitStart = Stopwatch.GetTimestamp();
        _stepper.Wait();
        long waitEnd = Stopwatch.GetTimestamp();
        try
        {
            _particles.Update(_engine);
            _sound?.Update(_engine);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Report("Particles or sounds", e);
        }
        Raylib.BeginDrawing();
        try
        {
            Draw(w, h, screenshot);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Report("Drawing the frame", e);
        }
        finally
        {
            EndFrame();
            _labels.EndFrame();
        }
        long end = Stopwatch.GetTimestamp();
        LastStepMilliseconds = _stepper.LastStepMilliseconds;
        LastPresentMilliseconds = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds - Stopwatch.GetElapsedTime(waitStart, waitEnd).TotalMilliseconds;
        long collected = _stepper.AfterStepAllocatedBytes;
        PresenterAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart + collected - _collectedBytes;
        _collectedBytes = collected;
    }

    // The scene's instances are gathered beside the swap too; the drawing waits for the step anyway.
    private void CollectScene() => _scene.CollectAfterStep(_engine);

    // What raylib's EndDrawing does, but with the swap left for later: the drawing is flushed and
    // input polled now (as before, at the end of the frame), the swap and the frame cap follow.
    private void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        _input.BeginPoll();
        Raylib.PollInputEvents();
        _input.EndPoll();
        _swapPending = true;
        _pendingScene = _engine.Scenes.ActiveScene;
    }

    /// <summary>Shows the frame drawn last, no sooner than the frame cap allows after the one before.</summary>
    private void PresentPending()
    {
        if (!_swapPending)
        {
            return;
        }
        _swapPending = false;
        long now = Stopwatch.GetTimestamp();
        if (_options.TargetFps > 0 && _lastSwap != 0)
        {
            // Swaps are due one period after the last one was due, not after it started: the wait's
            // oversleep and a frame a little late are made up by the next frames, so a game that
            // keeps up shows the cap's rate, not a few frames less.
            long period = Stopwatch.Frequency / _options.TargetFps;
            long due = _lastSwap + period;
            if (due > now)
            {
                Raylib.WaitTime((double)(due - now) / Stopwatch.Frequency);
                now = due;
            }
            else if (now - due < period)
            {
                now = due;
            }
        }
        // Swaps start at the cap's pace; the swap's own time belongs to the frame it ends.
        _lastSwap = now;
        Raylib.SwapScreenBuffer();
        MarkPresented(_pendingScene);
    }

    // What the workers opened for a window that did not open.
    private static void Discard(Task? audio, Task<(XRawButtons? Events, string Reason)> buttons)
    {
        if (audio is not null)
        {
            SoundPlayer.Discard(audio);
        }
        buttons.GetAwaiter().GetResult().Events?.Dispose();
    }

    // The task bar and the window switcher show it; a missing or unreadable file only leaves the default.
    private static void SetIcon(string? path, Logging.Log log)
    {
        if (path is null || !File.Exists(path))
        {
            return;
        }
        Image icon = Raylib.LoadImage(path);
        try
        {
            if (icon.Width > 0 && icon.Format == PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.SetWindowIcon(icon);
            }
            else
            {
                log.Warning($"The window icon '{path}' is not an RGBA PNG; the default icon stays.");
            }
        }
        finally
        {
            Raylib.UnloadImage(icon);
        }
    }

    private void PresentSplash()
    {
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        BootSplash.DrawBackground(w, h);
        BootSplash.DrawTitle(_fonts, w, h);
        // Swapped at once, not with the next frame: the rest of the window and the game's composition follow it.
        Rlgl.DrawRenderBatchActive();
        _lastSwap = Stopwatch.GetTimestamp();
        Raylib.SwapScreenBuffer();
        MarkPresented(null);
    }

    private void MarkPresented(Scenes.Scene? scene)
    {
        // With the marker on, also the first frame of each scene loaded, so a bench can time the first level frame.
        if (_options.FirstFrameMarker is { } sceneMarker && _presented && scene is { } shown && !ReferenceEquals(shown, _markedScene))
        {
            _markedScene = shown;
            Console.Out.WriteLine($"{sceneMarker} {shown.Name}");
            Console.Out.Flush();
        }
        if (!_presented)
        {
            _presented = true;
            if (_options.FirstFrameMarker is { } marker)
            {
                Console.Out.WriteLine(marker);
                Console.Out.Flush();
            }
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }
        _stepper?.Dispose();
        _placement.Flush();
        _input.Dispose();
        _hapticSubscription.Dispose();
        _sound?.Dispose();
        _scene.Dispose();
        _fonts.Dispose();
        _labels.Dispose();
        Raylib.CloseWindow();
        _open = false;
    }

    private void OnHaptic(HapticKind kind)
    {
        // Read at the pulse, not every frame: pulses are rare and the setting may change between them.
        _shake.Enabled = _options.ScreenShake && _engine.Store.GetInt(ScreenShakeSettingKey, 1) != 0;
        _shake.Pulse(kind);
    }

    // One failing part of the presenter must not stop the game: it is logged the first time and skipped.
    private void Report(string what, Exception e)
    {
        if (_failures.Add(what))
        {
            _engine.Log.Exception($"{what} failed; the presenter goes on without it", e);
        }
    }

    // F11 and the "FullScreen" key; a windowed size is remembered once the player stops resizing.
    private void UpdateWindow()
    {
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (_input.WasPressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
            _placement.Toggled(!full);
            return;
        }
        if (_placement.StoreChange() is { } wanted && wanted != full)
        {
            Raylib.ToggleBorderlessWindowed();
            return;
        }
        if (full)
        {
            return;
        }
        FollowDisplayScale(opening: false);
        double now = Raylib.GetTime();
        if (Raylib.IsWindowResized())
        {
            _placement.Resized(Logical(Raylib.GetScreenWidth()), Logical(Raylib.GetScreenHeight()), now);
        }
        _placement.Update(now);
    }

    // On a dense screen (Windows and X count in pixels) the window grows by the display scale, so it
    // keeps its size to the eye and draws at the screen's own resolution; macOS counts in points already.
    private void FollowDisplayScale(bool opening)
    {
        if (OperatingSystem.IsMacOS())
        {
            return;
        }
        float scale = Raylib.GetWindowScaleDPI().X;
        if (!float.IsFinite(scale) || scale < 0.5f || Math.Abs(scale - _displayScale) < 0.01f)
        {
            return;
        }
        float ratio = scale / _displayScale;
        _displayScale = scale;
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor);
        int mh = Raylib.GetMonitorHeight(monitor);
        int w = (int)MathF.Round(Raylib.GetScreenWidth() * ratio);
        int h = (int)MathF.Round(Raylib.GetScreenHeight() * ratio);
        if (mw > 0 && mh > 0)
        {
            // Never larger than the monitor: shrunk as a whole, so the shape stays.
            float fit = Math.Min(1f, Math.Min(mw * 0.95f / w, mh * 0.95f / h));
            w = (int)(w * fit);
            h = (int)(h * fit);
        }
        Raylib.SetWindowSize(w, h);
        _placement.Adopt(Logical(w), Logical(h));
        if (opening && mw > 0 && mh > 0)
        {
            Vector2 origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
        }
    }

    private int Logical(int pixels) => (int)MathF.Round(pixels / _displayScale);

    private void UpdateScreen()
    {
        int w = Math.Max(1, Raylib.GetScreenWidth());
        int h = Math.Max(1, Raylib.GetScreenHeight());
        Screen screen = _engine.UI.Screen;
        screen.SetSize(w, h);
        if (_options.SimulateSafeArea)
        {
            float top = NotchHeight(h);
            float bottom = h * 0.025f;
            screen.SetSafeArea(new Rect(0f, bottom, w, h - top - bottom));
        }
        else
        {
            screen.SetSafeArea(screen.Bounds);
        }
    }

    private static float NotchHeight(int h) => h * 0.045f;

    private void Draw(int w, int h, bool manualScreenshot)
    {
        Vector3 shake = _shake.Offset(_engine.Time.UnscaledDeltaTime);
        _scene.BeginFrame(_engine, shake, w, h);
        _particles.Submit(_scene);
        // The sky's gradient is drawn with the scene, where the scene leaves it room.
        Raylib.ClearBackground(_scene.SkyTop);
        _scene.DrawScene();
        _scene.DrawWorldTexts(_engine);
        if (BootSplash.ShowsNothing(_engine))
        {
            BootSplash.DrawTitle(_fonts, w, h);
        }
        _ui.Draw(_engine);
        if (_engine.Input.KeyboardAxis == Vector2.Zero)
        {
            UiRenderer.DrawJoysticks(_engine);
        }
        if (_options.SimulateSafeArea)
        {
            DrawNotch(w, h);
        }
        _screenshots.TakeDue(_engine.Time.Time, manualScreenshot);
    }

    private static void DrawNotch(int w, int h)
    {
        float nh = NotchHeight(h);
        var notch = new Rectangle(w * 0.3f, -nh, w * 0.4f, nh * 1.9f);
        Raylib.DrawRectangleRounded(notch, 0.6f, 12, new RColor(0, 0, 0, 255));
        Raylib.DrawRectangleRounded(new Rectangle(w * 0.35f, h - h * 0.014f, w * 0.3f, h * 0.006f), 1f, 8, new RColor(20, 20, 20, 200));
    }
}
