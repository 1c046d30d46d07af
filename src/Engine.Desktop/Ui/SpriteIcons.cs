/*
 * Turns a sprite's picture kind into a series of raylib draw calls. TryDraw picks one painter per
 * kind and reports whether it drew; the card painter in turn calls one of two icon painters.
 * Painters place their parts through Center, Size and At as fractions of the rectangle, and derive
 * their colours through Mul, Shade and Alpha. Later shapes cover earlier ones, so shadows,
 * outlines and parts that sit behind must be drawn first and details last. Nothing is remembered
 * between calls: the only shared state is three fixed colours.
 */
using System.Numerics;
using Raylib_cs;
using Swarmline.Engine.UI;
using RColor = Raylib_cs.Color;

namespace Swarmline.Engine.Desktop.Ui;

/// <summary>
/// The sprite pictures, drawn from shapes so they need no image files: coin, hand, circular arrow,
/// trophy, broken heart and the offer cards. Each fills the image's rectangle and takes the
/// image colour (already shaded by the button state) as its tint; shapes are laid out in units of
/// the rectangle so every size looks the same.
/// </summary>
internal static class SpriteIcons
{
    /// <summary>
    /// Used as it is or with a lower alpha, and never multiplied by the image colour, unlike the
    /// yellow and the gold below, which go through Mul.
    /// </summary>
    private static readonly RColor Ink = new(40, 30, 60, 255);
    private static readonly RColor BeeYellow = new(255, 205, 40, 255);
    private static readonly RColor CoinGold = new(255, 196, 37, 255);

    /// <summary>Draws the picture of <paramref name="sprite"/>; false leaves plain shapes to the caller.</summary>
    public static bool TryDraw(SpriteRecipe sprite, Rectangle px, RColor col, bool lip)
    {
        switch (sprite.Picture)
        {
            case SpritePicture.Coin:
                Coin(Center(px), Size(px) / 2f, col);
                return true;
            case SpritePicture.PointingHand:
                Hand(px, col);
                return true;
            case SpritePicture.CircularArrow:
                Restart(px, col);
                return true;
            case SpritePicture.Trophy:
                Trophy(px, col);
                return true;
            case SpritePicture.BrokenHeart:
                BrokenHeart(px, col);
                return true;
            case SpritePicture.BeeCard:
            case SpritePicture.CoinsCard:
                // Both cards share one painter, which the bee flag steers to its icon. Only cards
                // use the lip argument; the other pictures ignore it.
                Card(px, col, FrameConvert.ToRaylib(sprite.Face), sprite.Lit, sprite.Picture == SpritePicture.BeeCard, lip);
                return true;
            default:
                return false;
        }
    }

    private static Vector2 Center(Rectangle r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);

    /// <summary>
    /// The shorter side, so round parts sized from it stay round and do not outgrow a rectangle
    /// that is not square.
    /// </summary>
    private static float Size(Rectangle r) => MathF.Min(r.Width, r.Height);

    /// <summary>
    /// Maps fractions to pixels from the top left corner, with v growing downwards: in a 200 by 100
    /// rectangle at the origin, (0.5, 0.3) gives (100, 30). Nothing is clamped, so fractions
    /// outside 0 to 1 land outside the rectangle.
    /// </summary>
    private static Vector2 At(Rectangle r, float u, float v) => new(r.X + r.Width * u, r.Y + r.Height * v);

    /// <summary>
    /// Multiplies channel by channel with 255 standing for one, so white leaves the other colour
    /// unchanged and no channel gets brighter. The products are ints, so they do not overflow a
    /// byte, and the division rounds down: 200 by 128 gives 25600 / 255 = 100.
    /// </summary>
    private static RColor Mul(RColor a, RColor b) => new(
        (byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private static RColor Shade(RColor c, float f) => FrameConvert.Scale(c, f);

    /// <summary>
    /// Scales the alpha the colour already has instead of replacing it, so a half transparent tint
    /// stays in proportion: 128 at 0.5 gives 64.
    /// </summary>
    private static RColor Alpha(RColor c, float a) => c with { A = (byte)(c.A * a) };

    // Both windings, so the triangle shows whichever way round its corners come.
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        // Swapping the last two corners reverses the winding. Callers rely on this: the two heart
        // halves are mirror images, so the same corner order turns opposite ways in them.
        Raylib.DrawTriangle(a, b, c, col);
        Raylib.DrawTriangle(a, c, b, col);
    }

    private static void Coin(Vector2 c, float r, RColor col)
    {
        Raylib.DrawCircleV(c + new Vector2(0f, r * 0.08f), r, Alpha(Ink, 0.35f));
        // The darker disc has the full radius and the face only 0.86 of it, which leaves a rim of
        // 14% of the radius showing.
        Raylib.DrawCircleV(c, r, Shade(col, 0.72f));
        Raylib.DrawCircleV(c, r * 0.86f, col);
        Raylib.DrawRing(c, r * 0.6f, r * 0.68f, 0f, 360f, 32, Shade(col, 0.78f));
        // A honey cell stamped in the middle.
        Raylib.DrawPoly(c, 6, r * 0.34f, 30f, Shade(col, 0.78f));
        // raylib measures angles clockwise on screen from the right, as y grows downwards, so 200
        // to 250 degrees puts this gleam at the upper left.
        Raylib.DrawRing(c, r * 0.7f, r * 0.8f, 200f, 250f, 12, Alpha(new RColor(255, 255, 255, 255), 0.7f));
    }

    // A pointing hand: index finger up, palm below, thumb to the side; dark outline so it reads on the track.
    private static void Hand(Rectangle r, RColor col)
    {
        float o = Size(r) * 0.04f;
        // All three boxes are drawn in ink first and only then in colour, so the fills cover the
        // ink where finger, thumb and palm overlap. Outlining and filling box by box would leave
        // dark lines across the joints. At a size of 100 the ink shows 4 pixels wide.
        for (int pass = 0; pass < 2; pass++)
        {
            float w = pass == 0 ? o : 0f;
            RColor c = pass == 0 ? Ink : col;
            RoundedBoxOr(r, 0.40f, 0.04f, 0.58f, 0.62f, c, w);
            RoundedBoxOr(r, 0.16f, 0.50f, 0.42f, 0.70f, c, w);
            RoundedBoxOr(r, 0.34f, 0.42f, 0.84f, 0.96f, c, w);
        }
        // Knuckle lines of the folded fingers.
        float y0 = r.Y + r.Height * 0.5f;
        for (int i = 0; i < 2; i++)
        {
            float x = r.X + r.Width * (0.64f + i * 0.11f);
            // The width is 0.024 of the size, so the one pixel minimum takes over below about 42
            // pixels and keeps the lines visible.
            Raylib.DrawLineEx(new Vector2(x, y0), new Vector2(x, y0 + r.Height * 0.16f), MathF.Max(1f, o * 0.6f), Alpha(Ink, 0.6f));
        }
    }

    private static void RoundedBoxOr(Rectangle r, float u0, float v0, float u1, float v1, RColor col, float outline)
    {
        // The outline moves the corner out by its width and adds twice that to each dimension, so
        // the box grows equally on all sides and stays centred.
        var box = new Rectangle(r.X + r.Width * u0 - outline, r.Y + r.Height * v0 - outline,
            r.Width * (u1 - u0) + 2f * outline, r.Height * (v1 - v0) + 2f * outline);
        Raylib.DrawRectangleRounded(box, 0.9f, 8, col);
    }

    // A circular arrow, open at the top right, its head pointing on round the circle.
    private static void Restart(Rectangle r, RColor col)
    {
        Vector2 c = Center(r);
        float s = Size(r) / 2f;
        float inner = s * 0.52f;
        float outer = s * 0.8f;
        const float start = -40f;
        const float end = 250f;
        // The arc covers 290 degrees and leaves open the 70 from 250 round to 320, which is the
        // same direction as -40.
        Raylib.DrawRing(c, inner, outer, start, end, 40, col);
        float a = start * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // A quarter turn from the radius, pointing anticlockwise on screen. At -40 degrees that is
        // up and to the left, so the head leads from the arc's start into the gap.
        var tangent = new Vector2(dir.Y, -dir.X);
        Vector2 mid = c + dir * ((inner + outer) / 2f);
        float half = (outer - inner) * 1.05f;
        Triangle(mid + dir * half, mid - dir * half, mid + tangent * half * 1.3f, col);
    }

    private static void Trophy(Rectangle r, RColor col)
    {
        RColor dark = Shade(col, 0.72f);
        float s = Size(r);
        Vector2 bowl = At(r, 0.5f, 0.32f);
        float br = r.Width * 0.27f;
        // Handles behind the cup.
        float hw = s * 0.05f;
        // The half rings end at 0.25 and 0.75 of the width, just inside the cup's sides at 0.23
        // and 0.77, so the cup drawn next hides their ends.
        Raylib.DrawRing(At(r, 0.25f, 0.3f), s * 0.1f, s * 0.1f + hw, 90f, 270f, 16, dark);
        Raylib.DrawRing(At(r, 0.75f, 0.3f), s * 0.1f, s * 0.1f + hw, -90f, 90f, 16, dark);
        // The cup: a flat top and a round bowl.
        Raylib.DrawRectangleRec(new Rectangle(bowl.X - br, r.Y + r.Height * 0.12f, 2f * br, bowl.Y - (r.Y + r.Height * 0.12f)), col);
        // With y downwards, 0 to 180 degrees is the lower half. Its flat edge meets the bottom of
        // the rectangle above, which has the same width of two radii.
        Raylib.DrawCircleSector(bowl, br, 0f, 180f, 24, col);
        Raylib.DrawRectangleRec(new Rectangle(bowl.X - br, r.Y + r.Height * 0.12f, 2f * br, r.Height * 0.04f), dark);
        // Shine down the left of the cup.
        Raylib.DrawRectangleRounded(new Rectangle(bowl.X - br * 0.7f, r.Y + r.Height * 0.2f, br * 0.18f, r.Height * 0.22f), 1f, 6, Alpha(new RColor(255, 255, 255, 255), 0.55f));
        // Stem and base.
        Raylib.DrawRectangleRec(new Rectangle(r.X + r.Width * 0.45f, bowl.Y + br * 0.8f, r.Width * 0.1f, r.Height * 0.16f), dark);
        Raylib.DrawRectangleRounded(new Rectangle(r.X + r.Width * 0.3f, r.Y + r.Height * 0.74f, r.Width * 0.4f, r.Height * 0.08f), 0.5f, 6, col);
        Raylib.DrawRectangleRounded(new Rectangle(r.X + r.Width * 0.24f, r.Y + r.Height * 0.82f, r.Width * 0.52f, r.Height * 0.1f), 0.5f, 6, dark);
        // A star on the bowl.
        Star(At(r, 0.5f, 0.34f), s * 0.1f, Shade(col, 1.25f));
    }

    private static void Star(Vector2 c, float r, RColor col)
    {
        for (int i = 0; i < 5; i++)
        {
            // Points are 72 degrees apart, starting straight up, with the notches 36 degrees to
            // either side. Neighbours share a notch: point 0 has one at -90 + 36 = -54, and point
            // 1, at -18, has one at -18 - 36 = -54, so the pieces join without holes.
            float a0 = (-90f + i * 72f) * MathF.PI / 180f;
            float a1 = a0 + 36f * MathF.PI / 180f;
            float a2 = a0 - 36f * MathF.PI / 180f;
            Vector2 tip = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
            Vector2 left = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r * 0.42f;
            Vector2 right = c + new Vector2(MathF.Cos(a2), MathF.Sin(a2)) * r * 0.42f;
            Triangle(tip, left, right, col);
            Triangle(c, left, right, col);
        }
    }

    // A heart split by a zigzag crack, its halves a little apart.
    private static void BrokenHeart(Rectangle r, RColor col)
    {
        float s = Size(r);
        float gap = s * 0.035f;
        for (int side = -1; side <= 1; side += 2)
        {
            // The left half moves left and up, the right half right and down. At a size of 100
            // each goes 3.5 pixels sideways and 1.4 vertically, so they end 7 apart and 2.8 out of
            // level.
            var shift = new Vector2(side * gap, side * gap * 0.4f);
            RColor c = side < 0 ? col : Shade(col, 0.85f);
            Vector2 lobe = At(r, 0.5f + side * 0.19f, 0.36f) + shift;
            Raylib.DrawCircleV(lobe, s * 0.21f, c);
            Vector2 outer = At(r, 0.5f + side * 0.385f, 0.44f) + shift;
            Vector2 top = At(r, 0.5f, 0.3f) + shift;
            Vector2 tip = At(r, 0.5f, 0.9f) + shift;
            Triangle(outer, tip, top, c);
            Triangle(outer, tip, At(r, 0.5f + side * 0.3f, 0.5f) + shift, c);
        }
        // The crack, in the panel's dark.
        Vector2 p0 = At(r, 0.5f, 0.26f);
        // The crack's points take no shift, so it stays on the middle line between the parted
        // halves.
        Vector2 p1 = At(r, 0.47f, 0.42f);
        Vector2 p2 = At(r, 0.53f, 0.56f);
        Vector2 p3 = At(r, 0.48f, 0.72f);
        Vector2 p4 = At(r, 0.5f, 0.92f);
        float w = s * 0.035f;
        Raylib.DrawLineEx(p0, p1, w, Ink);
        Raylib.DrawLineEx(p1, p2, w, Ink);
        Raylib.DrawLineEx(p2, p3, w, Ink);
        Raylib.DrawLineEx(p3, p4, w, Ink);
    }

    // A shop card: a bright face with a lip when it can be bought, grey when not, and its picture in the middle.
    private static void Card(Rectangle r, RColor col, RColor cardFace, bool on, bool bee, bool lip)
    {
        RColor face = Mul(cardFace, col);
        if (lip)
        {
            // Drawn before the face and 4% of the height lower, so only a strip at the foot shows.
            // That strip reaches below the rectangle: 8 pixels for a card 200 high.
            Raylib.DrawRectangleRounded(r with { Y = r.Y + r.Height * 0.04f }, 0.2f, 10, Shade(face, 0.7f));
        }
        Raylib.DrawRectangleRounded(r, 0.2f, 10, face);
        Raylib.DrawRectangleRounded(new Rectangle(r.X + r.Width * 0.04f, r.Y + r.Height * 0.03f, r.Width * 0.92f, r.Height * 0.22f), 0.6f, 10, Alpha(new RColor(255, 255, 255, 255), 0.18f));
        float s = r.Height * 0.26f;
        Vector2 c = At(r, 0.5f, 0.6f);
        // This dims only the icon; the face colour comes from the caller's card colour and does
        // not depend on the flag.
        RColor tint = on ? new RColor(255, 255, 255, 255) : new RColor(200, 200, 210, 255);
        if (bee)
        {
            BeeIcon(c, s, Mul(tint, col));
        }
        else
        {
            IncomeIcon(c, s, Mul(tint, col), on);
        }
    }

    private static void BeeIcon(Vector2 c, float s, RColor tint)
    {
        RColor wing = Alpha(new RColor(235, 245, 255, 255), 0.9f);
        // DrawEllipse takes whole pixel centres, so the casts drop the fraction. The wings come
        // before the body, which covers their lower ends.
        Raylib.DrawEllipse((int)(c.X - s * 0.12f), (int)(c.Y - s * 0.42f), s * 0.2f, s * 0.28f, wing);
        Raylib.DrawEllipse((int)(c.X + s * 0.14f), (int)(c.Y - s * 0.4f), s * 0.18f, s * 0.25f, wing);
        float rx = s * 0.5f;
        float ry = s * 0.34f;
        Raylib.DrawEllipse((int)c.X, (int)c.Y, rx + s * 0.05f, ry + s * 0.05f, Ink);
        Raylib.DrawEllipse((int)c.X, (int)c.Y, rx, ry, Mul(BeeYellow, tint));
        for (int i = -1; i <= 1; i += 2)
        {
            // Slightly shorter than the body, whose half height at this offset is about 0.96 of
            // ry, so the stripes do not poke out.
            Raylib.DrawEllipse((int)(c.X + i * s * 0.14f), (int)c.Y, s * 0.07f, ry * 0.94f, Ink);
        }
        Raylib.DrawCircleV(c + new Vector2(rx * 0.68f, -ry * 0.2f), s * 0.06f, Ink);
        Triangle(c + new Vector2(-rx - s * 0.02f, -s * 0.07f), c + new Vector2(-rx - s * 0.02f, s * 0.07f), c + new Vector2(-rx - s * 0.2f, 0f), Ink);
    }

    private static void IncomeIcon(Vector2 c, float s, RColor tint, bool on)
    {
        RColor coin = Mul(CoinGold, tint);
        // Stacks from the bottom up, at 0.3, 0.1 and -0.1 of s from the centre, so each coin
        // covers part of the one below; the darker ellipse just beneath each serves as its edge.
        for (int i = 0; i < 3; i++)
        {
            Vector2 p = c + new Vector2(-s * 0.2f, s * 0.3f - i * s * 0.2f);
            Raylib.DrawEllipse((int)p.X, (int)(p.Y + s * 0.06f), s * 0.42f, s * 0.16f, Shade(coin, 0.7f));
            Raylib.DrawEllipse((int)p.X, (int)p.Y, s * 0.42f, s * 0.16f, coin);
        }
        // The arrow chooses its own colour from the flag and takes no tint, so the image colour
        // does not reach it.
        RColor arrow = on ? new RColor(255, 255, 255, 255) : new RColor(210, 210, 220, 255);
        float ax = c.X + s * 0.5f;
        Raylib.DrawRectangleRec(new Rectangle(ax - s * 0.08f, c.Y - s * 0.15f, s * 0.16f, s * 0.55f), arrow);
        // The head's base lies 0.03 of s below the top of the shaft, so the two overlap and no
        // seam shows.
        Triangle(new Vector2(ax, c.Y - s * 0.5f), new Vector2(ax - s * 0.24f, c.Y - s * 0.12f), new Vector2(ax + s * 0.24f, c.Y - s * 0.12f), arrow);
    }
}
