/*
 * Serves the revenue dashboard for a range of days at GET /. The handler in Map has TryReadRange
 * turn the query into two days, loads the rows for them, lets AppReport.Build group them by app
 * and hands the reports to Render. Render writes the HTML from top to bottom into one
 * StringBuilder, which it also passes to SvgCharts and AppendFormatTable, so the order of calls is
 * the order on the page. StringBuilder escapes nothing, so names that come from rows have to be
 * HTML-encoded before they are appended.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Primitives;
using Swarmline.AdsBackend.Endpoints;
using Swarmline.AdsBackend.Security;
using Swarmline.AdsBackend.Storage;

namespace Swarmline.AdsBackend.Dashboard;

/// <summary>GET /?from=yyyy-MM-dd&amp;to=yyyy-MM-dd: per app, revenue per day by format, per country, per format and network.</summary>
internal static class DashboardPage
{
    /// <summary>Days shown when no range is asked for, today included.</summary>
    public const int DefaultDays = 30;

    /// <summary>Longest range one page shows.</summary>
    public const int MaxDays = 366;

    public static void Map(IEndpointRouteBuilder routes, BackendDatabase database, ApiKeyFilter? apiKey)
    {
        RouteHandlerBuilder endpoint = routes.MapGet("/", async (HttpContext context) =>
        {
            // Today is taken in UTC and passed in, so the default range ends on the UTC day
            // whatever the server's time zone, and TryReadRange itself reads no clock.
            if (!TryReadRange(context.Request, DateOnly.FromDateTime(DateTime.UtcNow), out DateOnly first, out DateOnly last, out FormError? error))
            {
                // TryReadRange sets error on each path that returns false, which is what the
                // null-forgiving operator relies on.
                return error!.ToResult();
            }

            IReadOnlyList<DashboardRow> rows = await database.SummariseAsync(first, last, context.RequestAborted).ConfigureAwait(false);
            // The inline allowance is needed by the style block and by the legend's style
            // attributes; scripts stay blocked by default-src. form-action and frame-ancestors do
            // not fall back to default-src, so they are spelled out.
            context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
            context.Response.Headers.XContentTypeOptions = "nosniff";
            context.Response.Headers.CacheControl = "no-store";
            return Results.Text(Render(AppReport.Build(rows), first, last), "text/html; charset=utf-8");
        })
            .WithSummary("The revenue dashboard as HTML with inline SVG charts.")
            .WithParameter("from", Microsoft.OpenApi.ParameterLocation.Query, required: false, "First UTC day, yyyy-MM-dd (default: 29 days before 'to').")
            .WithParameter("to", Microsoft.OpenApi.ParameterLocation.Query, required: false, "Last UTC day, yyyy-MM-dd (default: today).")
            .Produces(StatusCodes.Status200OK, contentType: "text/html");
        // With a filter, the key check runs before the handler and can refuse a request before the
        // database is queried. With null, the route is mapped without it.
        if (apiKey is not null)
        {
            endpoint.AddEndpointFilter(apiKey);
        }
    }

    /// <summary>The range from the query keys from and to (both optional); the last <see cref="DefaultDays"/> days by default.</summary>
    internal static bool TryReadRange(HttpRequest request, DateOnly today, out DateOnly first, out DateOnly last, out FormError? error)
    {
        last = today;
        first = today.AddDays(1 - DefaultDays);
        error = null;
        StringValues to = request.Query["to"];
        // An absent key keeps today. A key that is present but empty, as in ?to=, counts as given
        // and is refused because the empty text does not parse.
        if (to.Count > 0 && !TryParseDay(to, out last))
        {
            error = new FormError("to", "Query key 'to' must be one date, yyyy-MM-dd.");
            return false;
        }

        StringValues from = request.Query["from"];
        if (from.Count > 0)
        {
            if (!TryParseDay(from, out first))
            {
                error = new FormError("from", "Query key 'from' must be one date, yyyy-MM-dd.");
                return false;
            }
        }
        else
        {
            // Counted back from last, not from today: ?to=2024-03-31 alone gives 2024-03-02 to
            // 2024-03-31, which is 30 days with both ends included.
            first = last.AddDays(1 - DefaultDays);
        }

        // Both ends count, so a difference of 365 is 366 days. 2024-01-01 to 2024-12-31 passes,
        // while ending on 2025-01-01 is refused; a single day (difference 0) is allowed.
        if (first > last || last.DayNumber - first.DayNumber >= MaxDays)
        {
            error = new FormError("from", $"The range must run forwards and span at most {MaxDays} days.");
            return false;
        }

        return true;
    }

    public static string Render(IReadOnlyList<AppReport> apps, DateOnly first, DateOnly last)
    {
        ArgumentNullException.ThrowIfNull(apps);
        HtmlEncoder html = HtmlEncoder.Default;
        string from = Day(first);
        string to = Day(last);
        var page = new StringBuilder();
        // This literal is not interpolated, so the braces of the CSS stand as they are. The form
        // below needs interpolation and is therefore a separate literal.
        page.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Swarmline ads backend</title>
            <style>
            body{font-family:sans-serif;margin:1.5em 2em;color:#222}
            table{border-collapse:collapse;margin:.5em 0 1em}td,th{border:1px solid #bbb;padding:.25em .7em}td.n,th.n{text-align:right}
            tr.sub td{font-weight:bold;background:#f2f2f2}section.app{border-top:2px solid #2f6fb3;margin-top:1.5em}
            dl.totals{display:flex;gap:2.5em}dl.totals dt{font-size:.8em;color:#666}dl.totals dd{margin:0;font-size:1.4em}
            .legend span{display:inline-block;width:.9em;height:.9em;margin:0 .3em 0 1em;vertical-align:middle}
            </style>
            </head><body><h1>Ad revenue</h1>
            """);
        page.Append(CultureInfo.InvariantCulture, $"""
            <form method="get" action="/"><label>From <input type="date" name="from" value="{from}"></label>
            <label>to <input type="date" name="to" value="{to}"></label> <button type="submit">Show</button>
            <span class="range">UTC days {from} to {to}, by impression time where the game sent one, else by receive time.</span></form>
            """);
        if (apps.Count == 0)
        {
            page.Append(CultureInfo.InvariantCulture, $"<p class=\"empty\">No revenue records from {from} to {to}.</p>");
        }

        // Every day of the range gets an entry, so days without revenue keep their place on the
        // chart axis. The text must have the same form as the day keys in RevenueByDayAndFormat,
        // or the lookups there find nothing.
        var days = Enumerable.Range(0, last.DayNumber - first.DayNumber + 1).Select(i => Day(first.AddDays(i))).ToList();
        foreach (AppReport app in apps)
        {
            string bundle = html.Encode(app.BundleId);
            page.Append(CultureInfo.InvariantCulture, $"<section class=\"app\" data-bundle=\"{bundle}\"><h2>{bundle}</h2>")
                .Append(CultureInfo.InvariantCulture, $"<dl class=\"totals\"><div><dt>Impressions</dt><dd data-total=\"impressions\">{Number.Count(app.Impressions)}</dd></div>")
                .Append(CultureInfo.InvariantCulture, $"<div><dt>Revenue</dt><dd data-total=\"revenue\">{Number.Revenue(app.Revenue)}</dd></div>")
                .Append(CultureInfo.InvariantCulture, $"<div><dt>eCPM</dt><dd data-total=\"ecpm\">{Number.Ecpm(AppReport.Ecpm(app.Revenue, app.Impressions))}</dd></div></dl>");

            page.Append("<h3>Revenue per day</h3><p class=\"legend\">");
            // The legend passes the format's index to ColourOf just as the day chart does, which
            // keeps swatches and bars in the same colour.
            for (int f = 0; f < app.Formats.Count; f++)
            {
                page.Append(CultureInfo.InvariantCulture, $"<span style=\"background:{SvgCharts.ColourOf(f)}\"></span>{html.Encode(app.Formats[f])}");
            }

            page.Append("</p>");
            SvgCharts.AppendRevenuePerDay(page, app, days);
            page.Append("<h3>Per country</h3>");
            SvgCharts.AppendCountries(page, app);
            AppendFormatTable(page, app);
            page.Append("</section>");
        }

        page.Append("</body></html>\n");
        return page.ToString();
    }

    private static void AppendFormatTable(StringBuilder page, AppReport app)
    {
        HtmlEncoder html = HtmlEncoder.Default;
        page.Append("<h3>Per format and network</h3><table class=\"formats\"><thead><tr><th>Format</th><th>Network</th>")
            .Append("<th class=\"n\">Impressions</th><th class=\"n\">Revenue</th><th class=\"n\">eCPM</th></tr></thead><tbody>");
        foreach (AppReport.Figures total in app.FormatTotals)
        {
            // Where keeps the list's order, so networks appear by falling revenue within their
            // format, followed by that format's subtotal row.
            foreach (AppReport.Figures? row in app.FormatsAndNetworks.Where(r => r.Name == total.Name))
            {
                AppendRow(page, "", html.Encode(row.Name), html.Encode(row.Detail), row);
            }

            AppendRow(page, " class=\"sub\"", html.Encode(total.Name), "all", total);
        }

        page.Append("</tbody></table>");
    }

    /// <summary>
    /// Inserts its text arguments as they are: format and network must arrive encoded, and rowClass
    /// is either empty or a whole attribute with its leading space.
    /// </summary>
    private static void AppendRow(StringBuilder page, string rowClass, string format, string network, AppReport.Figures figures) =>
        page.Append(CultureInfo.InvariantCulture, $"<tr{rowClass} data-format=\"{format}\" data-network=\"{network}\"><td>{format}</td><td>{network}</td>")
            .Append(CultureInfo.InvariantCulture, $"<td class=\"n\">{Number.Count(figures.Impressions)}</td><td class=\"n\">{Number.Revenue(figures.Revenue)}</td>")
            .Append(CultureInfo.InvariantCulture, $"<td class=\"n\">{Number.Ecpm(figures.Ecpm)}</td></tr>");

    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static bool TryParseDay(Microsoft.Extensions.Primitives.StringValues values, out DateOnly day)
    {
        // Assigned first because the && below skips the parse, and with it the out assignment,
        // when the count is not 1. A repeated key is thus refused instead of one value being
        // picked.
        day = default;
        return values.Count == 1
            && DateOnly.TryParseExact(values[0], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);
    }
}
