namespace Swarmline.Reliability.Tests;

/// <summary>How one fuzz case ended: the input was accepted, rejected with the documented error or fallback, or handled wrongly.</summary>
internal readonly record struct Verdict(bool Rejected, string? Failure)
{
    public static readonly Verdict Accepted = new(false, null);

    public static readonly Verdict Refused = new(true, null);

    public static Verdict Fail(string why) => new(false, why);
}
