using System.Numerics;
using Raylib_cs;
using Swarmline.Engine.Desktop.Ui;
using RColor = Raylib_cs.Color;

namespace Swarmline.Engine.Desktop.Input;

/// <summary>
/// The "Quit?" overlay that Esc opens: Esc again, Enter or the Quit button confirms, the Stay
/// button or any click elsewhere closes it. While it shows it takes the pointer from the game.
/// </summary>
internal sealed class QuitPrompt
{
    public bool IsOpen { get; private set; }

    public void Open() => IsOpen = true;

    /// <summary>Handles this frame's keys and clicks; true when the player confirmed.</summary>
    public bool Update(int width, int height, bool escapePressed)
    {
        if (!IsOpen)
        {
            return false;
        }
        if (escapePressed || Raylib.IsKeyPressed(KeyboardKey.Enter))
        {
            return true;
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            Vector2 m = Raylib.GetMousePosition();
            Layout(width, height, out Rectangle quit, out Rectangle stay, out _);
            if (Raylib.CheckCollisionPointRec(m, quit))
            {
                return true;
            }
            IsOpen = false;
        }
        return false;
    }

    public void Draw(FontSet fonts, int width, int height)
    {
        if (!IsOpen)
        {
            return;
        }
        Raylib.DrawRectangle(0, 0, width, height, new RColor(20, 20, 40, 150));
        Layout(width, height, out Rectangle quit, out Rectangle stay, out Rectangle panel);
        Raylib.DrawRectangleRounded(panel, 0.2f, 10, new RColor(255, 250, 240, 255));
        float size = panel.Height * 0.16f;
        Centered(fonts.Bold, "Quit?", panel.X + panel.Width / 2f, panel.Y + panel.Height * 0.2f, size, new RColor(60, 40, 70, 255));
        Centered(fonts.Regular, "Esc again to quit", panel.X + panel.Width / 2f, panel.Y + panel.Height * 0.42f, size * 0.5f, new RColor(110, 100, 120, 255));
        Raylib.DrawRectangleRounded(quit, 0.4f, 8, new RColor(240, 85, 95, 255));
        Raylib.DrawRectangleRounded(stay, 0.4f, 8, new RColor(90, 180, 110, 255));
        Centered(fonts.Bold, "Quit", quit.X + quit.Width / 2f, quit.Y + quit.Height / 2f, size * 0.6f, new RColor(255, 255, 255, 255));
        Centered(fonts.Bold, "Stay", stay.X + stay.Width / 2f, stay.Y + stay.Height / 2f, size * 0.6f, new RColor(255, 255, 255, 255));
    }

    private static void Layout(int width, int height, out Rectangle quit, out Rectangle stay, out Rectangle panel)
    {
        float pw = width * 0.8f;
        float ph = pw * 0.55f;
        panel = new Rectangle((width - pw) / 2f, (height - ph) / 2f, pw, ph);
        float bw = pw * 0.38f;
        float bh = ph * 0.24f;
        float by = panel.Y + ph * 0.64f;
        quit = new Rectangle(panel.X + pw * 0.08f, by, bw, bh);
        stay = new Rectangle(panel.X + pw - pw * 0.08f - bw, by, bw, bh);
    }

    private static void Centered(Font font, string text, float x, float y, float size, RColor color)
    {
        // Drawn only while the overlay is open, so the conversion per call does not matter.
        Vector2 m = Raylib.MeasureTextEx(font, text, size, size * 0.02f);
        Raylib.DrawTextEx(font, text, new Vector2(x - m.X / 2f, y - m.Y / 2f), size, size * 0.02f, color);
    }
}
