using Raylib_cs;

namespace Swarmline.BareWindow;

/// <summary>
/// The floor for the game's start-up time: a Raylib window of the game's size and flags that
/// presents one cleared frame, writes the same marker line as the game right after that buffer
/// swap, and exits.
/// </summary>
public static class Program
{
    public const string MarkerLine = "first-frame-presented";

    public static int Main()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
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
        Console.Out.WriteLine(MarkerLine);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }
}
