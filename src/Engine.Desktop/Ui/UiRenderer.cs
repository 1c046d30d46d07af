/*
 * Turns the UI system's draw list into raylib calls. Draw walks the list once, converts each
 * item's rectangle to pixels and hands it to DrawImage or DrawText according to the graphic's
 * type. The sprite catalogue is taken again from the engine on each Draw, so DrawImage relies on
 * Draw having run first. DrawJoysticks is separate: it is static, reads the input's sticks
 * directly and uses none of that state.
 */
using System.Numerics;
using Raylib_cs;
using Swarmline.Engine.Input;
using Swarmline.Engine.UI;
using Rect = Swarmline.Engine.UI.Rect;
using RColor = Raylib_cs.Color;

namespace Swarmline.Engine.Desktop.Ui;

/// <summary>
/// Draws the engine's UI model from its draw list (every root canvas, lowest sort order first, its
/// tree in hierarchy order), scaled from canvas units to pixels. The model counts y upwards from the lower-left
/// corner; raylib counts down from the top, so every rectangle is flipped on the way out.
/// Buttons have a darker lip below them that disappears when pressed (the face sinks onto it).
/// </summary>
internal sealed unsafe class UiRenderer
{
    private readonly FontSet _fonts;
    private readonly LabelCache _labels;
    private int _screenHeight;
    private SpriteCatalog _sprites = new();

    public UiRenderer(FontSet fonts, LabelCache labels)
    {
        _fonts = fonts;
        _labels = labels;
    }

    public void Draw(EngineContext engine)
    {
        UiSystem ui = engine.UI;
        _screenHeight = ui.Screen.Height;
        _sprites = ui.Sprites;
        ReadOnlySpan<UiDrawItem> items = ui.DrawList.Items;
        // List order is paint order: a later item covers an earlier one, so the loop must not be
        // reordered.
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly UiDrawItem item = ref items[i];
            Rect r = item.Rect;
            float scale = item.Scale;
            // The rectangle's top edge (Y + Height) becomes the pixel Y. With screen height 720,
            // scale 2, Y 10 and Height 50, that is 720 - 60 * 2 = 600. PressDrop is added after
            // scaling, so it is in pixels and a positive value moves the item down.
            var px = new Rectangle(r.X * scale, _screenHeight - (r.Y + r.Height) * scale + item.PressDrop, r.Width * scale, r.Height * scale);
            if (item.Graphic is UiImage image)
            {
                DrawImage(image, px, item.Shade, item.Lip);
            }
            else if (item.Graphic is UiText text && text.Text.Length > 0)
            {
                DrawText(text, px, item.TextScale, item.Shade);
            }
        }
    }

    /// <summary>The floating joysticks where their touch began: a ring and a knob; not while the press went to the UI.</summary>
    public static void DrawJoysticks(EngineContext engine)
    {
        if (engine.UI.PressedObject is not null)
        {
            return;
        }
        IReadOnlyList<Joystick> sticks = engine.Input.Joysticks;
        int h = engine.UI.Screen.Height;
        for (int i = 0; i < sticks.Count; i++)
        {
            Joystick j = sticks[i];
            if (!j.IsTouching || !j.IsActiveAndEnabled)
            {
                continue;
            }
            // Stick positions are flipped but not multiplied by a canvas scale, unlike the draw
            // list's rectangles.
            var c = new Vector2(j.Center.X, h - j.Center.Y);
            var k = new Vector2(j.KnobPosition.X, h - j.KnobPosition.Y);
            float r = j.RadiusPixels;
            // Dark enough to read on the light track, light enough to leave the swarm visible.
            Raylib.DrawCircleV(c, r, new RColor(70, 50, 110, 45));
            // The ring grows inwards from r and is at least 2 pixels thick: radius 20 gives 2,
            // radius 100 gives 6.
            Raylib.DrawRing(c, r - Math.Max(2f, r * 0.06f), r, 0f, 360f, 48, new RColor(70, 50, 110, 150));
            Raylib.DrawCircleV(k, r * 0.42f, new RColor(255, 255, 255, 210));
            Raylib.DrawCircleV(k, r * 0.34f, new RColor(255, 196, 40, 230));
        }
    }

    private void DrawImage(UiImage image, Rectangle px, float shade, bool lip)
    {
        RColor col = FrameConvert.Scale(FrameConvert.ToRaylib(image.Color), shade);
        if (col.A == 0 || px.Width <= 0f || px.Height <= 0f)
        {
            return;
        }
        SpriteRecipe sprite = _sprites.Find(image.Sprite);
        SpritePicture picture = sprite.Picture;
        // TryDraw is not told the fill amount, so filled images skip it. When it returns true the
        // image is done and the plain shapes below must not be drawn over it.
        if (image.Type != ImageType.Filled && SpriteIcons.TryDraw(sprite, px, col, lip))
        {
            return;
        }
        bool circle = picture == SpritePicture.Ellipse;
        // A lip forces rounded corners whatever the picture, except for an ellipse, which is
        // handled earlier and shows no lip.
        bool rounded = lip || picture is SpritePicture.Rounded or SpritePicture.Pill;
        float roundness = picture == SpritePicture.Pill ? 1f : 0.35f;
        if (image.Type == ImageType.Filled)
        {
            float f = image.FillAmount;
            if (f <= 0f)
            {
                return;
            }
            switch (image.FillMethod)
            {
                case FillMethod.Horizontal:
                    px.Width *= f;
                    break;
                case FillMethod.Vertical:
                    // Pixel Y grows downwards, so moving the top down keeps the bottom edge fixed:
                    // at height 100 and fill 0.25, Y moves by 75 and 25 remain. The shrunken
                    // rectangle then goes on to the shape code below.
                    px.Y += px.Height * (1f - f);
                    px.Height *= f;
                    break;
                default:
                    var center = new Vector2(px.X + px.Width / 2f, px.Y + px.Height / 2f);
                    // Starts at the top and runs clockwise; a fill of 0.25 ends at 0 degrees,
                    // pointing right.
                    Raylib.DrawCircleSector(center, Math.Min(px.Width, px.Height) / 2f, -90f, -90f + 360f * f, 48, col);
                    return;
            }
        }
        if (circle)
        {
            var center = new Vector2(px.X + px.Width / 2f, px.Y + px.Height / 2f);
            Raylib.DrawEllipse((int)center.X, (int)center.Y, px.Width / 2f, px.Height / 2f, col);
            return;
        }
        if (rounded)
        {
            if (lip)
            {
                // Drawn before the face, so only a strip of 7 % of the height shows below it.
                Rectangle under = px with { Y = px.Y + px.Height * 0.07f };
                Raylib.DrawRectangleRounded(under, roundness, 10, FrameConvert.Scale(col, 0.7f));
            }
            Raylib.DrawRectangleRounded(px, roundness, 10, col);
            return;
        }
        Raylib.DrawRectangleRec(px, col);
    }

    private void DrawText(UiText text, Rectangle px, float scale, float shade)
    {
        Font font = text.Bold ? _fonts.Bold : _fonts.Regular;
        float size = text.FontSize * scale;
        if (size < 2f)
        {
            return;
        }
        float spacing = size * 0.02f;
        sbyte* label = _labels.Get(text, text.Text);
        // Must use the same size and spacing as the draws below, or right and centre alignment
        // drift.
        Vector2 m = Raylib.MeasureTextEx(font, label, size, spacing);
        float x = text.Alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => px.X,
            TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => px.X + px.Width - m.X,
            _ => px.X + (px.Width - m.X) / 2f,
        };
        float y = text.Alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.UpperCenter or TextAlignment.UpperRight => px.Y,
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => px.Y + px.Height - m.Y,
            _ => px.Y + (px.Height - m.Y) / 2f,
        };
        RColor col = FrameConvert.Scale(FrameConvert.ToRaylib(text.Color), shade);
        // Shadow opacity follows the text's, 255 giving 76, so both fade together.
        var shadow = new RColor((byte)20, (byte)20, (byte)40, (byte)(col.A * 0.3f));
        Raylib.DrawTextEx(font, label, new Vector2(x, y + size * 0.05f), size, spacing, shadow);
        Raylib.DrawTextEx(font, label, new Vector2(x, y), size, spacing, col);
    }
}
