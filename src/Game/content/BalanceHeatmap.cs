/*
 * Renders a BalanceCurve onto a PlotCanvas whose size follows from the number of levels and
 * add-bee levels. Render picks one scale top from the largest finish count and hands it to both
 * DrawCell and DrawLegend, which turn bees into colours through Colour, so the key matches the
 * cells only while both use the same scale. Painting order matters: cells fill their whole
 * rectangle, so the campaign frames and the outer border come after them. CellBounds repeats the
 * arithmetic Render uses to place cells, and the two must change together.
 */
using System.Globalization;

namespace Swarmline.Game.Content;

/// <summary>
/// The balance table as a picture: one row per level, one column per add-bee level, each cell
/// coloured by the bees at the finish (on a square-root scale, so small swarms stay apart), losses
/// crossed out, and the add-bee level the campaign had at each level framed.
/// </summary>
public static class BalanceHeatmap
{
    private const int CellWidth = 60;
    private const int CellHeight = 38;
    private const int Left = 110;
    private const int Top = 64;
    private const int LegendGap = 40;
    private const int LegendWidth = 26;
    /// <summary>
    /// Colours are packed as 0xRRGGBB, the layout that Colour builds and Luminance takes apart.
    /// </summary>
    private const uint Background = 0xFFFFFF;
    private const uint Ink = 0x202028;
    private const uint LossFill = 0xD9D9DE;
    private const uint LossMark = 0xC8283C;
    private const uint CampaignFrame = 0xFF8C1A;

    // A perceptually even dark-to-bright scale, from violet through teal to yellow.
    private static readonly uint[] Palette = [0x440154, 0x3B528B, 0x21918C, 0x5EC962, 0xFDE725];

    /// <summary>The rectangle (x, y, width, height) of the cell in row <paramref name="row"/> and column <paramref name="column"/>, both from 0.</summary>
    public static (int X, int Y, int Width, int Height) CellBounds(int row, int column) =>
        (Left + (column * CellWidth), Top + (row * CellHeight), CellWidth, CellHeight);

    /// <summary>Draws the curve's table and campaign.</summary>
    public static PlotCanvas Render(BalanceCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        int columns = BalanceCurve.AddBeeLevels.Count;
        int rows = curve.Levels.Count;
        int gridWidth = columns * CellWidth;
        int gridHeight = rows * CellHeight;
        int legendX = Left + gridWidth + LegendGap;
        int width = legendX + 190;
        // The 84 pixels under the grid hold the column labels, 10 below it, and the axis title, 38
        // below it.
        int height = Top + gridHeight + 84;
        var image = new PlotCanvas(width, height, Background);
        // Max throws on an empty sequence, hence the count check; the floor of 1 keeps the scale
        // above zero when every run was lost, as it is a divisor later.
        int top = Math.Max(1, curve.Table.Count == 0 ? 1 : curve.Table.Max(r => r.BeesAtFinish));
        // Rounds up to a whole hundred: 1 gives 100, 100 stays 100 and 101 gives 200.
        int scaleTop = ((top + 99) / 100) * 100;

        image.TextCentred(Left + (gridWidth / 2), 16, "BEES AT THE FINISH, BETTER-GATE BOT", 3, Ink);
        for (int r = 0; r < rows; r++)
        {
            int level = curve.Levels[r];
            int y = Top + (r * CellHeight);
            string label = level.ToString(CultureInfo.InvariantCulture);
            // Subtracting the measured width right-aligns the label, ending 12 pixels left of the
            // grid.
            image.Text(Left - 12 - PixelFont.MeasureWidth(label, 2), y + ((CellHeight - (PixelFont.Height * 2)) / 2), label, 2, Ink);
            for (int c = 0; c < columns; c++)
            {
                BalanceReport.Result cell = curve.Cell(level, BalanceCurve.AddBeeLevels[c]);
                DrawCell(image, Left + (c * CellWidth), y, cell, scaleTop);
            }
        }
        for (int c = 0; c < columns; c++)
        {
            string label = BalanceCurve.AddBeeLevels[c].ToString(CultureInfo.InvariantCulture);
            image.TextCentred(Left + (c * CellWidth) + (CellWidth / 2), Top + gridHeight + 10, label, 2, Ink);
        }
        image.TextCentred(Left + (gridWidth / 2), Top + gridHeight + 38, "ADD-BEE LEVEL (BEES AT THE START)", 2, Ink);
        image.TextUpwards(Left - 64, Top + (gridHeight / 2), "LEVEL", 2, Ink);

        // The campaign's path: the add-bee level a new player had bought at each level.
        foreach (BalanceReport.CampaignLevel step in curve.Campaign)
        {
            int r = IndexOf(curve.Levels, step.Level);
            int c = IndexOf(BalanceCurve.AddBeeLevels, step.AddBees);
            // A campaign step whose level or add-bee count has no row or column in the table gets
            // no frame.
            if (r >= 0 && c >= 0)
            {
                image.Frame(Left + (c * CellWidth), Top + (r * CellHeight), CellWidth, CellHeight, 4, CampaignFrame);
            }
        }
        image.Frame(Left - 1, Top - 1, gridWidth + 2, gridHeight + 2, 1, Ink);

        DrawLegend(image, legendX, Top, gridHeight, scaleTop);
        return image;
    }

    private static void DrawCell(PlotCanvas image, int x, int y, BalanceReport.Result cell, int scaleTop)
    {
        if (!cell.Won)
        {
            image.Fill(x, y, CellWidth, CellHeight, LossFill);
            // The cross is inset evenly: 18 pixels at left and right, 9 at top and bottom.
            image.Line(x + 18, y + 9, x + CellWidth - 19, y + CellHeight - 10, 3, LossMark);
            image.Line(x + CellWidth - 19, y + 9, x + 18, y + CellHeight - 10, 3, LossMark);
        }
        else
        {
            // The float cast avoids integer division, which would give 0 for every count below the
            // scale top.
            uint color = Colour(cell.BeesAtFinish / (float)scaleTop);
            image.Fill(x, y, CellWidth, CellHeight, color);
            string text = cell.BeesAtFinish.ToString(CultureInfo.InvariantCulture);
            // Dark ink goes on bright fills and white on dark ones: the palette's yellow has a
            // luminance of about 0.87, its teal about 0.47.
            image.TextCentred(x + (CellWidth / 2), y + ((CellHeight - (PixelFont.Height * 2)) / 2), text, 2, Luminance(color) > 0.55f ? Ink : 0xFFFFFF);
        }
        // Hairlines between cells.
        image.Fill(x, y, CellWidth, 1, Background);
        image.Fill(x, y, 1, CellHeight, Background);
    }

    private static void DrawLegend(PlotCanvas image, int x, int top, int height, int scaleTop)
    {
        // The 90 pixels kept back hold the loss and campaign keys, which end 76 below the bar.
        int barHeight = height - 90;
        for (int i = 0; i < barHeight; i++)
        {
            // Top of the bar is the most bees.
            float share = 1f - (i / (float)(barHeight - 1));
            // Squaring cancels the square root in Colour, so the palette runs evenly along the
            // bar: halfway up, 0.5 becomes 0.25 and comes back as 0.5, the middle colour.
            image.Fill(x, top + i, LegendWidth, 1, Colour(share * share));
        }
        image.Frame(x - 1, top - 1, LegendWidth + 2, barHeight + 2, 1, Ink);
        foreach (int tick in Ticks(scaleTop))
        {
            // Places a tick where the bar shows its colour: with a scale top of 100, 25 bees sit
            // halfway up.
            int y = top + (int)MathF.Round((1f - MathF.Sqrt(tick / (float)scaleTop)) * (barHeight - 1));
            image.Fill(x + LegendWidth, y, 6, 2, Ink);
            image.Text(x + LegendWidth + 10, y - 6, tick.ToString(CultureInfo.InvariantCulture), 2, Ink);
        }
        image.Text(x - 6, top - 24, "BEES", 2, Ink);

        int y0 = top + barHeight + 22;
        image.Fill(x, y0, LegendWidth, 20, LossFill);
        image.Line(x + 6, y0 + 4, x + LegendWidth - 7, y0 + 15, 3, LossMark);
        image.Line(x + LegendWidth - 7, y0 + 4, x + 6, y0 + 15, 3, LossMark);
        image.Text(x + LegendWidth + 10, y0 + 3, "LOSS", 2, Ink);
        int y1 = y0 + 34;
        image.Frame(x, y1, LegendWidth, 20, 4, CampaignFrame);
        image.Text(x + LegendWidth + 10, y1 + 3, "CAMPAIGN", 2, Ink);
    }

    private static IEnumerable<int> Ticks(int scaleTop)
    {
        yield return 0;
        foreach (int t in (int[])[25, 50, 100, 200, 400, 800, 1600, 3200])
        {
            // Drops round values close to the scale top, whose labels would crowd the last one: a
            // top of 200 gives 0, 25, 50, 100, 200.
            if (t < scaleTop * 0.9f)
            {
                yield return t;
            }
        }
        yield return scaleTop;
    }

    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == value)
            {
                return i;
            }
        }
        return -1;
    }

    // share 0..1 on a square-root scale, so 25 and 100 bees look as far apart as 100 and 225.
    private static uint Colour(float share)
    {
        float t = MathF.Sqrt(Math.Clamp(share, 0f, 1f)) * (Palette.Length - 1);
        // The cap keeps i + 1 inside the palette: a share of 1 gives t = 4, i = 3 and f = 1, which
        // is exactly the last colour.
        int i = Math.Min((int)t, Palette.Length - 2);
        float f = t - i;
        uint a = Palette[i];
        uint b = Palette[i + 1];
        // Blends one 8-bit channel at a time, so that no channel carries into its neighbour.
        uint Mix(int shift) => (uint)MathF.Round((((a >> shift) & 0xFF) * (1f - f)) + (((b >> shift) & 0xFF) * f));
        return (Mix(16) << 16) | (Mix(8) << 8) | Mix(0);
    }

    /// <summary>
    /// The weights add up to 1, so black gives 0 and white 1, with green counting most.
    /// </summary>
    private static float Luminance(uint c) =>
        ((0.2126f * ((c >> 16) & 0xFF)) + (0.7152f * ((c >> 8) & 0xFF)) + (0.0722f * (c & 0xFF))) / 255f;
}
