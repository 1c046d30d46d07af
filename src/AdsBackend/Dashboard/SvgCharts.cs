/*
 * Draws the dashboard's two charts by appending SVG text to the caller's StringBuilder.
 * AppendRevenuePerDay stacks one bar per day from the report's day and format figures, and
 * AppendCountries draws a row with two bars per country. Both work out a scale from the largest
 * value first and then place each shape in pixels, sharing the layout constants and the palette.
 * Names are HTML-encoded here, and numbers are written in the invariant culture because a decimal
 * comma would break SVG coordinates.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Swarmline.AdsBackend.Dashboard;

/// <summary>The dashboard's charts as inline SVG, drawn on the server so the page needs no script.</summary>
internal static class SvgCharts
{
    private const int ChartWidth = 760;
    private const int DayChartHeight = 220;
    /// <summary>
    /// Left, Bottom and Top are margins in pixels around the day chart's plot: room for the amounts
    /// beside the axis, the dates below it and a gap above. They leave 220 - 12 - 28 = 180 pixels
    /// of bar height.
    /// </summary>
    private const int Left = 64;
    private const int Bottom = 28;
    private const int Top = 12;
    private const int CountryRowHeight = 22;
    private const int CountryLabelWidth = 56;
    private const int CountryBarWidth = 250;

    private static readonly string[] _palette = ["#2f6fb3", "#e08a1e", "#3a9a5b", "#b3452f", "#7a55b3", "#8c8c8c"];

    /// <summary>
    /// Wraps round after six colours, so the format at index 6 is drawn in the colour of index 0.
    /// The index must not be negative.
    /// </summary>
    public static string ColourOf(int formatIndex) => _palette[formatIndex % _palette.Length];

    /// <summary>Revenue per day, one bar per day, stacked by format in <see cref="AppReport.Formats"/> order.</summary>
    public static void AppendRevenuePerDay(StringBuilder page, AppReport report, IReadOnlyList<string> days)
    {
        HtmlEncoder html = HtmlEncoder.Default;
        // A day and format pair without records is missing from the dictionary and counts as 0.
        double[] totals = days.Select(d => report.Formats.Sum(f => report.RevenueByDayAndFormat.GetValueOrDefault((d, f)))).ToArray();
        double max = totals.Length == 0 ? 0 : totals.Max();
        // Pixels per unit of revenue, so that the highest day fills the plot: with a maximum of
        // 4.5 it is 180 / 4.5 = 40, and revenue of 2 becomes 80 pixels. Without revenue it is 0,
        // which avoids dividing by zero.
        double scale = max > 0 ? (DayChartHeight - Top - Bottom) / max : 0;
        // The 8 pixels are split as 4 before the first bar and 4 after the last slot, where the
        // baseline ends. Thirty days give 688 / 30, about 22.9 pixels each, of which the bar takes
        // 80 percent.
        double slot = (ChartWidth - Left - 8) / (double)Math.Max(1, days.Count);
        double barWidth = Math.Max(1, slot * 0.8);
        int baseline = DayChartHeight - Bottom;

        page.Append(CultureInfo.InvariantCulture, $"<svg class=\"days\" role=\"img\" aria-label=\"Revenue per day by format\" width=\"{ChartWidth}\" height=\"{DayChartHeight}\" viewBox=\"0 0 {ChartWidth} {DayChartHeight}\">");
        page.Append(CultureInfo.InvariantCulture, $"<line x1=\"{Left}\" y1=\"{baseline}\" x2=\"{ChartWidth - 4}\" y2=\"{baseline}\" stroke=\"#444\"/>");
        page.Append(CultureInfo.InvariantCulture, $"<line x1=\"{Left}\" y1=\"{Top}\" x2=\"{Left}\" y2=\"{baseline}\" stroke=\"#444\"/>");
        page.Append(CultureInfo.InvariantCulture, $"<text x=\"{Left - 6}\" y=\"{Top + 4}\" text-anchor=\"end\" font-size=\"11\">{Number.Revenue(max)}</text>");
        page.Append(CultureInfo.InvariantCulture, $"<text x=\"{Left - 6}\" y=\"{baseline}\" text-anchor=\"end\" font-size=\"11\">0</text>");
        for (int i = 0; i < days.Count; i++)
        {
            double x = Left + 4 + (i * slot);
            // SVG's y grows downwards and a rect is placed by its top edge, so y starts at the
            // baseline and is lowered by each height before drawing. The next format then sits on
            // top of the last one.
            double y = (double)baseline;
            for (int f = 0; f < report.Formats.Count; f++)
            {
                double revenue = report.RevenueByDayAndFormat.GetValueOrDefault((days[i], report.Formats[f]));
                if (revenue <= 0)
                {
                    continue;
                }

                double height = revenue * scale;
                y -= height;
                page.Append(CultureInfo.InvariantCulture,
                    $"<rect data-day=\"{days[i]}\" data-format=\"{html.Encode(report.Formats[f])}\" data-revenue=\"{Number.Revenue(revenue)}\" x=\"{Number.Pixel(x)}\" y=\"{Number.Pixel(y)}\" width=\"{Number.Pixel(barWidth)}\" height=\"{Number.Pixel(height)}\" fill=\"{ColourOf(f)}\">")
                    .Append(CultureInfo.InvariantCulture, $"<title>{days[i]} {html.Encode(report.Formats[f])}: {Number.Revenue(revenue)}</title></rect>");
            }

            // A date under the first, the last and every seventh day keeps the axis legible at 31 days.
            if (i == 0 || i == days.Count - 1 || i % 7 == 0)
            {
                // The slice drops the year: 2024-06-09 is labelled 06-09.
                page.Append(CultureInfo.InvariantCulture,
                    $"<text x=\"{Number.Pixel(x + (barWidth / 2))}\" y=\"{baseline + 16}\" text-anchor=\"middle\" font-size=\"11\">{days[i][5..]}</text>");
            }
        }

        page.Append("</svg>");
    }

    /// <summary>Two bars per country, revenue and impressions, each scaled to its own largest value.</summary>
    public static void AppendCountries(StringBuilder page, AppReport report)
    {
        HtmlEncoder html = HtmlEncoder.Default;
        // Max throws on an empty sequence, hence the count check; an empty report still yields a
        // valid chart with just its headings.
        double maxRevenue = report.Countries.Count == 0 ? 0 : report.Countries.Max(c => c.Revenue);
        long maxImpressions = report.Countries.Count == 0 ? 0 : report.Countries.Max(c => c.Impressions);
        int height = (report.Countries.Count * CountryRowHeight) + 24;
        // The longest revenue bar ends at 56 + 250 = 306, so the impressions column at 396 leaves
        // 90 pixels for the figure written after that bar.
        int impressionsLeft = CountryLabelWidth + CountryBarWidth + 90;
        page.Append(CultureInfo.InvariantCulture, $"<svg class=\"countries\" role=\"img\" aria-label=\"Revenue and impressions per country\" width=\"{ChartWidth}\" height=\"{height}\" viewBox=\"0 0 {ChartWidth} {height}\">");
        page.Append(CultureInfo.InvariantCulture, $"<text x=\"{CountryLabelWidth}\" y=\"12\" font-size=\"11\">Revenue</text><text x=\"{impressionsLeft}\" y=\"12\" font-size=\"11\">Impressions</text>");
        for (int i = 0; i < report.Countries.Count; i++)
        {
            AppReport.Figures country = report.Countries[i];
            int y = 20 + (i * CountryRowHeight);
            double revenueWidth = maxRevenue > 0 ? country.Revenue / maxRevenue * CountryBarWidth : 0;
            // The cast matters: dividing two long values would truncate to 0 for every country
            // below the maximum.
            double impressionsWidth = maxImpressions > 0 ? (double)country.Impressions / maxImpressions * CountryBarWidth : 0;
            string code = html.Encode(country.Name);
            // Bars are drawn at least 1 pixel wide so that a tiny or zero value still shows, while
            // the figure beside each bar is placed from the unclamped width.
            page.Append(CultureInfo.InvariantCulture, $"<g data-country=\"{code}\" data-revenue=\"{Number.Revenue(country.Revenue)}\" data-impressions=\"{country.Impressions}\">")
                .Append(CultureInfo.InvariantCulture, $"<text x=\"0\" y=\"{y + 14}\" font-size=\"12\">{code}</text>")
                .Append(CultureInfo.InvariantCulture, $"<rect x=\"{CountryLabelWidth}\" y=\"{y + 3}\" width=\"{Number.Pixel(Math.Max(1, revenueWidth))}\" height=\"14\" fill=\"{ColourOf(0)}\"/>")
                .Append(CultureInfo.InvariantCulture, $"<text x=\"{Number.Pixel(CountryLabelWidth + revenueWidth + 4)}\" y=\"{y + 14}\" font-size=\"11\">{Number.Revenue(country.Revenue)}</text>")
                .Append(CultureInfo.InvariantCulture, $"<rect x=\"{impressionsLeft}\" y=\"{y + 3}\" width=\"{Number.Pixel(Math.Max(1, impressionsWidth))}\" height=\"14\" fill=\"{ColourOf(1)}\"/>")
                .Append(CultureInfo.InvariantCulture, $"<text x=\"{Number.Pixel(impressionsLeft + impressionsWidth + 4)}\" y=\"{y + 14}\" font-size=\"11\">{country.Impressions}</text>")
                .Append("</g>");
        }

        page.Append("</svg>");
    }
}
