/*
 * Serves a single revenue table over the summary rows at GET /. The handler in Map loads the rows
 * from the database and Render turns them into a complete HTML string, adding up the footer totals
 * while it writes the rows. Without rows, a short notice takes the table's place.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Swarmline.AdsBackend.Storage;

namespace Swarmline.AdsBackend.Endpoints;

/// <summary>GET /: revenue per network, ad format and country as a small HTML page.</summary>
internal static class DashboardPage
{
    public static void Map(IEndpointRouteBuilder routes, BackendDatabase database)
    {
        routes.MapGet("/", async (HttpContext context) =>
        {
            var rows = await database.SummariseAsync(context.RequestAborted).ConfigureAwait(false);
            // The page has no script and loads nothing, so everything is blocked except the inline
            // style block, which would be ignored without 'unsafe-inline'.
            context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
            context.Response.Headers.XContentTypeOptions = "nosniff";
            return Results.Text(Render(rows), "text/html; charset=utf-8");
        });
    }

    public static string Render(IReadOnlyList<RevenueSummaryRow> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var html = HtmlEncoder.Default;
        var page = new StringBuilder();
        page.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Swarmline ads backend</title>
            <style>body{font-family:sans-serif;margin:2em}table{border-collapse:collapse}td,th{border:1px solid #999;padding:.3em .8em}td.n{text-align:right}</style>
            </head><body><h1>Ad revenue</h1>
            """);
        if (rows.Count == 0)
        {
            page.Append("<p>No revenue records yet.</p>");
        }
        else
        {
            page.Append("<table><thead><tr><th>Network</th><th>Format</th><th>Country</th><th>Impressions</th><th>Revenue</th></tr></thead><tbody>");
            long impressions = 0;
            double revenue = 0;
            foreach (var row in rows)
            {
                // Network, format and country are text from the records and are encoded; the two
                // figures are formatted here and hold no markup.
                page.Append("<tr><td>").Append(html.Encode(row.Network))
                    .Append("</td><td>").Append(html.Encode(row.AdType))
                    .Append("</td><td>").Append(html.Encode(row.CountryCode))
                    .Append("</td><td class=\"n\">").Append(row.Impressions.ToString(CultureInfo.InvariantCulture))
                    .Append("</td><td class=\"n\">").Append(FormatRevenue(row.Revenue))
                    .Append("</td></tr>");
                impressions += row.Impressions;
                // Sums the unrounded values, so the total can differ from the sum of the printed
                // cells: three rows of 0.0000004 each print 0, yet the total prints 0.000001.
                revenue += row.Revenue;
            }

            page.Append("</tbody><tfoot><tr><th colspan=\"3\">Total</th><th class=\"n\">")
                .Append(impressions.ToString(CultureInfo.InvariantCulture))
                .Append("</th><th class=\"n\">").Append(FormatRevenue(revenue)).Append("</th></tr></tfoot></table>");
        }

        page.Append("</body></html>\n");
        return page.ToString();
    }

    /// <summary>
    /// Keeps up to six decimals and drops trailing zeros, so 1.50 prints as 1.5. The invariant
    /// culture fixes the decimal point.
    /// </summary>
    private static string FormatRevenue(double value) => value.ToString("0.######", CultureInfo.InvariantCulture);
}
