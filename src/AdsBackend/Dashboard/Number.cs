using System.Globalization;

namespace Swarmline.AdsBackend.Dashboard;

/// <summary>How the dashboard writes numbers: invariant, so the page reads the same in every locale.</summary>
internal static class Number
{
    public static string Revenue(double value) => value.ToString("0.######", CultureInfo.InvariantCulture);

    public static string Ecpm(double value) => value.ToString("0.00", CultureInfo.InvariantCulture);

    public static string Count(long value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Pixel(double value) => value.ToString("0.#", CultureInfo.InvariantCulture);
}
