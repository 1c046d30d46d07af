using Swarmline.AdsBackend.Storage;

namespace Swarmline.AdsBackend.Dashboard;

/// <summary>One app's figures over a range of days: totals, revenue per day and format, per country, per format and network.</summary>
internal sealed class AppReport
{
    private AppReport(string bundleId) => BundleId = bundleId;

    public string BundleId { get; }

    public long Impressions { get; private set; }

    public double Revenue { get; private set; }

    /// <summary>The formats seen, in name order; the chart stacks them in this order.</summary>
    public IReadOnlyList<string> Formats { get; private set; } = [];

    /// <summary>Revenue by day (yyyy-MM-dd) and format.</summary>
    public IReadOnlyDictionary<(string Day, string Format), double> RevenueByDayAndFormat { get; private set; } =
        new Dictionary<(string, string), double>();

    /// <summary>Countries with their impressions and revenue, largest revenue first.</summary>
    public IReadOnlyList<Figures> Countries { get; private set; } = [];

    /// <summary>Format and network pairs, by format then largest revenue first.</summary>
    public IReadOnlyList<Figures> FormatsAndNetworks { get; private set; } = [];

    /// <summary>Per-format subtotals, in format order.</summary>
    public IReadOnlyList<Figures> FormatTotals { get; private set; } = [];

    /// <summary>Revenue per thousand impressions; 0 without impressions.</summary>
    public static double Ecpm(double revenue, long impressions) => impressions == 0 ? 0 : revenue / impressions * 1000;

    /// <summary>One report per app in the rows, in bundle id order.</summary>
    public static IReadOnlyList<AppReport> Build(IEnumerable<DashboardRow> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var reports = new List<AppReport>();
        foreach (IGrouping<string, DashboardRow>? app in rows.GroupBy(r => r.BundleId, StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var report = new AppReport(app.Key)
            {
                Impressions = app.Sum(r => r.Impressions),
                Revenue = app.Sum(r => r.Revenue),
                Formats = [.. app.Select(r => r.AdType).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)],
                RevenueByDayAndFormat = app.GroupBy(r => (r.Day, r.AdType)).ToDictionary(g => g.Key, g => g.Sum(r => r.Revenue)),
                Countries = Sum(app, r => (r.CountryCode, "")).OrderByDescending(f => f.Revenue).ThenBy(f => f.Name, StringComparer.Ordinal).ToList(),
                FormatsAndNetworks = Sum(app, r => (r.AdType, r.Network))
                    .OrderBy(f => f.Name, StringComparer.Ordinal).ThenByDescending(f => f.Revenue).ThenBy(f => f.Detail, StringComparer.Ordinal).ToList(),
                FormatTotals = Sum(app, r => (r.AdType, "")).OrderBy(f => f.Name, StringComparer.Ordinal).ToList(),
            };
            reports.Add(report);
        }

        return reports;
    }

    private static IEnumerable<Figures> Sum(IEnumerable<DashboardRow> rows, Func<DashboardRow, (string, string)> key) =>
        rows.GroupBy(key).Select(g => new Figures(g.Key.Item1, g.Key.Item2, g.Sum(r => r.Impressions), g.Sum(r => r.Revenue)));

    /// <summary>Impressions and revenue of one group: a country, a format, or a format (Name) and network (Detail).</summary>
    internal sealed record Figures(string Name, string Detail, long Impressions, double Revenue)
    {
        public double Ecpm => AppReport.Ecpm(Revenue, Impressions);
    }
}
