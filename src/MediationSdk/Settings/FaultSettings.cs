using System.Globalization;
using System.Text.Json.Serialization;

namespace Swarmline.MediationSdk.Settings;

/// <summary>
/// Faults the simulated SDK can inject, for reliability runs; all off by default. A start-up error is
/// <see cref="MediationSettings.StartError"/>, a slow start <see cref="MediationSettings.StartDelaySeconds"/>.
/// Unknown keys are refused, so a misspelt fault cannot pass for an injected one.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class FaultSettings
{
    /// <summary>The start call returns a manager, but no start report ever comes and nothing loads.</summary>
    public bool StartNeverReports { get; set; }

    /// <summary>Every load of the format fails ("No internet connection"), whatever its fill rate.</summary>
    public FormatFaults LoadsFail { get; set; } = new();

    /// <summary>Every show of a loaded advert fails; the spent advert is reloaded. Full-screen formats only.</summary>
    public FormatFaults ShowsFail { get; set; } = new();

    /// <summary>The player closes the advert this long after it was shown, before it may normally be closed (a rewarded one before its reward).</summary>
    public EarlyCloseSeconds ClosedEarlyAfterSeconds { get; set; } = new();

    internal void Check(MediationSettings settings, List<string> problems)
    {
        if (LoadsFail is null || ShowsFail is null || ClosedEarlyAfterSeconds is null)
        {
            problems.Add("faults.loadsFail, faults.showsFail and faults.closedEarlyAfterSeconds must not be null.");
            return;
        }
        if (StartNeverReports && !string.IsNullOrEmpty(settings.StartError))
        {
            problems.Add("faults.startNeverReports and startError cannot both be set: a start that never reports has no error to report.");
        }
        if (ShowsFail.Banner)
        {
            problems.Add("faults.showsFail.banner is not supported: a banner has no failed-show callback.");
        }
        foreach (AdFormat f in new[] { AdFormat.Interstitial, AdFormat.Rewarded })
        {
            if (ClosedEarlyAfterSeconds.For(f) is not double seconds)
            {
                continue;
            }
            double closable = settings.ClosableAfterSeconds?.For(f) ?? 0;
            string name = f == AdFormat.Interstitial ? "interstitial" : "rewarded";
            if (!(seconds >= 0) || !(seconds < closable))
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture,
                    $"faults.closedEarlyAfterSeconds.{name} must be at least 0 and below closableAfterSeconds.{name} ({closable}), not {seconds}."));
            }
        }
    }
}
