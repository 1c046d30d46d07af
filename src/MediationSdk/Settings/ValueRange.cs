/*
 * Pairs a minimum with a maximum that can be set in any order or state, so Check must pass before
 * Draw is relied on.
 */
namespace Swarmline.MediationSdk.Settings;

/// <summary>A closed range from which the simulation draws uniformly.</summary>
public sealed class ValueRange
{
    public ValueRange()
    {
    }

    public ValueRange(double min, double max)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; set; }

    public double Max { get; set; }

    /// <summary>
    /// NextDouble is below 1: for 4 to 6, a roll of 0.25 gives 4.5.
    /// </summary>
    internal double Draw(Random random) => Min + ((Max - Min) * random.NextDouble());

    internal void Check(string where, List<string> problems, double limit = double.MaxValue)
    {
        // The negated comparisons also catch NaN, which fails every comparison.
        if (!(Min >= 0) || !(Max >= Min) || !double.IsFinite(Max))
        {
            problems.Add($"{where} must have 0 <= min <= max, not [{Min}, {Max}].");
        }
        else if (Max > limit)
        {
            problems.Add($"{where} must not exceed {limit}, not {Max}.");
        }
    }
}
