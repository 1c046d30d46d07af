using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Swarmline.Engine.Desktop.Ui;

/// <summary>
/// The game's name on the sky while nothing else is on screen: the window's first frame, drawn as
/// soon as it opens, and the frames of a scene without a camera (the boot scene while the ads layer starts).
/// </summary>
internal static unsafe class BootSplash
{
    public static readonly RColor Sky = new(135, 206, 250, 255);

    private static readonly byte[] Title = Encoding.UTF8.GetBytes("Swarmline\0");
    private static readonly RColor Honey = new(255, 204, 40, 255);
    private static readonly RColor Outline = new(60, 40, 30, 255);

    /// <summary>True when no camera shows a scene (the boot scene); the UI, adverts included, still draws above the title.</summary>
    public static bool ShowsNothing(EngineContext engine) => engine.Rendering.MainCamera is null;

    public static void DrawBackground(int w, int h)
    {
        Raylib.ClearBackground(Sky);
        Raylib.DrawRectangleGradientV(0, 0, w, h, Sky, new RColor(201, 233, 252, 255));
    }

    public static void DrawTitle(FontSet fonts, int w, int h)
    {
        Font font = fonts.Bold;
        float size = Math.Min(w * 0.16f, h * 0.09f);
        float spacing = size * 0.02f;
        fixed (byte* text = Title)
        {
            sbyte* label = (sbyte*)text;
            Vector2 m = Raylib.MeasureTextEx(font, label, size, spacing);
            var at = new Vector2((w - m.X) / 2f, h * 0.42f - m.Y / 2f);
            float o = Math.Max(2f, size * 0.05f);
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                Raylib.DrawTextEx(font, label, at + new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o), size, spacing, Outline);
            }
            Raylib.DrawTextEx(font, label, at, size, spacing, Honey);
        }
    }
}
