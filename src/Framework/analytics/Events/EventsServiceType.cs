/*
 * Selects the analytics services an event goes to; values combine with bitwise or.
 */
namespace PebblewickGames.Environment.Events;

/// <summary>One bit per analytics service.</summary>
[Flags]
public enum EventsServiceType
{
    Firebase = 1,
    GA = 2,
    Adjust = 4,
    Amplitude = 8,
    Mistlane = 16,
    AppsFlyer = 32,
    AppMetrica = 64,
    /// <summary>
    /// Sets bits 0 to 30, so it also covers flags added later.
    /// </summary>
    Everything = int.MaxValue,
}
