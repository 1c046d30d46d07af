using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Swarmline.Engine.Desktop;

/// <summary>
/// A native window that steps the engine once per presented frame. It draws only a backdrop for
/// now; the scene renderer, UI and input come with the presenter.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private readonly EngineContext _engine;
    private bool _open;

    public DesktopWindow(EngineContext engine, DesktopWindowOptions options)
    {
        _engine = engine;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is a display available?). Use --headless to run without one.");
        }
        _open = true;
        // Esc asks to quit through the loop below rather than closing the window behind the engine's back.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps);
    }

    /// <summary>Runs until the window closes, Esc is pressed, the frame limit is reached or <paramref name="quitRequested"/> says so.</summary>
    public string Run(long? frames, float? fixedFrameTime, Func<bool> quitRequested)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (long i = 0; frames is null || i < frames; i++)
        {
            if (Raylib.WindowShouldClose() || Raylib.IsKeyPressed(KeyboardKey.Escape) || quitRequested())
            {
                return "quit";
            }
            double now = clock.Elapsed.TotalSeconds;
            // A long stall (window dragged, debugger) is not replayed as one huge step.
            float dt = fixedFrameTime ?? (float)Math.Min(now - last, 0.1);
            last = now;
            _engine.Step(dt);
            Draw();
        }
        return "frames";
    }

    public void Dispose()
    {
        if (_open)
        {
            Raylib.CloseWindow();
            _open = false;
        }
    }

    private static void Draw()
    {
        Raylib.BeginDrawing();
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        Raylib.DrawRectangleGradientV(0, 0, w, h, new RColor(135, 206, 250, 255), new RColor(255, 236, 179, 255));
        const string title = "Swarmline";
        int size = Math.Max(24, w / 10);
        int tw = Raylib.MeasureText(title, size);
        Raylib.DrawText(title, (w - tw) / 2, h / 3, size, new RColor(60, 40, 10, 255));
        Raylib.DrawCircleV(new Vector2(w / 2f, h / 2f), w / 12f, new RColor(255, 200, 40, 255));
        Raylib.EndDrawing();
    }
}
