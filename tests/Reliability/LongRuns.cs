namespace Swarmline.Reliability.Tests;

/// <summary>The long forms of the reliability tests run with SWARMLINE_LONG=1; CI runs the short ones.</summary>
internal static class LongRuns
{
    public const string Variable = "SWARMLINE_LONG";

    public static bool Enabled => Environment.GetEnvironmentVariable(Variable) == "1";

    public static int Pick(int normal, int longRun) => Enabled ? longRun : normal;
}
