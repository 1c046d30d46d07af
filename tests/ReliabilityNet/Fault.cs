namespace Swarmline.ReliabilityNet.Tests;

/// <summary>How the faulty server answers every request.</summary>
public enum Fault
{
    Down,
    Status500,
    NotJson,
    EmptyObject,
    NullBody,
    TruncatedJson,
    Stall,
    ClosedMidBody,
    HtmlPage,
    CountryNone,
}
