/*
 * Opens a window, presents a single cleared frame and reports the marker, returning 0, or 1 when
 * no window could be opened.
 */
using Raylib_cs;

namespace Swarmline.BareWindow;

/// <summary>One cleared frame in a window of the game's size and flags, then the marker line.</summary>
internal static class StartupFrame
{
    public static int Run(string marker)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The flags must be set before InitWindow, which reads them when it creates the window.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "Swarmline bare window");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (is a display available?).");
            return 1;
        }
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(135, 206, 250, 255));
        Raylib.EndDrawing();
        Console.Out.WriteLine(marker);
        // Flushed before the window closes, so a waiting reader's timing leaves out the teardown.
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }
}
