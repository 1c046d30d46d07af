using Swarmline.Engine.Files;
using Swarmline.Engine.Json;

namespace Swarmline.MediationSdk.Settings;

/// <summary>The simulated SDK's own configuration (assets/mediation.json). Times are seconds, money USD.</summary>
public sealed class MediationSettings
{
    /// <summary>Highest CPM accepted, so that no impression pays more than 0.1 USD.</summary>
    public const double MaxCpm = 100;

    public const string AssetPath = "mediation.json";

    /// <summary>The largest settings file read; the shipped one is a few kilobytes.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    public List<string> ManagerIds { get; set; } = new() { "swarmline-demo" };

    public bool TestMode { get; set; } = true;

    /// <summary>Seed of every random choice of the simulation.</summary>
    public int Seed { get; set; } = 1;

    public string CountryCode { get; set; } = "US";

    /// <summary>Delay of the start-up report; 0 reports inside the start call.</summary>
    public double StartDelaySeconds { get; set; }

    /// <summary>When set, start-up fails with this text.</summary>
    public string? StartError { get; set; }

    public FormatSwitches Formats { get; set; } = new();

    public ValueRange LoadLatencySeconds { get; set; } = new(1, 3);

    /// <summary>Chance that a load fills, per format.</summary>
    public FormatValues FillRate { get; set; } = new(0.9, 0.9, 0.95);

    /// <summary>The SDK's own retry after a failed load: from Min, doubling, at most Max.</summary>
    public ValueRange RetryDelaySeconds { get; set; } = new(2, 60);

    public double BannerRefreshSeconds { get; set; } = 30;

    /// <summary>How long a full-screen advert runs before it can be closed.</summary>
    public FormatValues ClosableAfterSeconds { get; set; } = new(5, 15, 0);

    /// <summary>Faults to inject; none by default.</summary>
    public FaultSettings Faults { get; set; } = new();

    public List<NetworkSettings> Networks { get; set; } = new() { new NetworkSettings { Name = nameof(AdNetwork.DemoNetwork) } };

    /// <summary>Reads and checks the settings file, within the guarded read's size and time limits.</summary>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="JsonFormatException">
    /// The file is not valid JSON for these settings, a value is out of range, or it is no settings file at all
    /// (too large, not a regular file, not readable in time, not UTF-8 text).
    /// </exception>
    public static MediationSettings Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            text = GuardedFile.ReadAllText(path, MaxFileBytes);
        }
        catch (FileNotFoundException e)
        {
            throw new FileNotFoundException($"The mediation SDK's configuration is missing: no file at {path}.", path, e);
        }
        catch (FileRefusedException e)
        {
            // One failure for every unusable settings file, as callers and their exit code expect.
            throw new JsonFormatException($"{path}: the file {e.Reason}.", innerException: e);
        }
        return Parse(text, path);
    }

    /// <summary>Reads and checks settings text; <paramref name="source"/> names it in errors.</summary>
    /// <exception cref="JsonFormatException">The text is not valid JSON for these settings, or a value is out of range.</exception>
    public static MediationSettings Parse(string text, string source = "mediation settings")
    {
        if (!JsonHelper.TryDeserialize(text, out MediationSettings? settings, out string? error))
        {
            throw new JsonFormatException($"{source}: {error}");
        }
        List<string> problems = settings!.Check();
        if (problems.Count > 0)
        {
            throw new JsonFormatException($"{source}: {string.Join(" ", problems)}");
        }
        return settings;
    }

    /// <summary>What is wrong with these settings; empty when they are usable.</summary>
    public List<string> Check()
    {
        var problems = new List<string>();
        if (ManagerIds is null || ManagerIds.Count == 0 || ManagerIds.Exists(string.IsNullOrWhiteSpace))
        {
            problems.Add("managerIds must list at least one identifier, none of them empty.");
        }
        if (!(StartDelaySeconds >= 0) || !double.IsFinite(StartDelaySeconds))
        {
            problems.Add($"startDelaySeconds must be 0 or more, not {StartDelaySeconds}.");
        }
        if (Formats is null || FillRate is null || ClosableAfterSeconds is null || LoadLatencySeconds is null || RetryDelaySeconds is null)
        {
            problems.Add("formats, fillRate, closableAfterSeconds, loadLatencySeconds and retryDelaySeconds must not be null.");
            return problems;
        }
        LoadLatencySeconds.Check("loadLatencySeconds", problems);
        RetryDelaySeconds.Check("retryDelaySeconds", problems);
        if (!(RetryDelaySeconds.Min > 0))
        {
            problems.Add("retryDelaySeconds.min must be above 0.");
        }
        foreach (AdFormat f in new[] { AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.Banner })
        {
            double rate = FillRate.For(f);
            if (!(rate >= 0 && rate <= 1))
            {
                problems.Add($"fillRate of {f} must be from 0 to 1, not {rate}.");
            }
            double closable = ClosableAfterSeconds.For(f);
            if (!(closable >= 0) || !double.IsFinite(closable))
            {
                problems.Add($"closableAfterSeconds of {f} must be 0 or more, not {closable}.");
            }
        }
        if (Faults is null)
        {
            problems.Add("faults must be an object (or left out), not null.");
        }
        else
        {
            Faults.Check(this, problems);
        }
        if (!(BannerRefreshSeconds >= 1) || !double.IsFinite(BannerRefreshSeconds))
        {
            problems.Add($"bannerRefreshSeconds must be at least 1, not {BannerRefreshSeconds}.");
        }
        if (Networks is null || Networks.Count == 0)
        {
            problems.Add("networks must list at least one network.");
            return problems;
        }
        for (int i = 0; i < Networks.Count; i++)
        {
            NetworkSettings? n = Networks[i];
            string where = $"networks[{i}]";
            if (n is null || n.Cpm is null)
            {
                problems.Add($"{where} must be an object with a cpm.");
                continue;
            }
            if (!Enum.TryParse(n.Name, ignoreCase: false, out AdNetwork _) || int.TryParse(n.Name, out _))
            {
                problems.Add($"{where}.name '{n.Name}' is not one of: {string.Join(", ", Enum.GetNames<AdNetwork>())}.");
            }
            if (!(n.Weight > 0) || !double.IsFinite(n.Weight))
            {
                problems.Add($"{where}.weight must be above 0, not {n.Weight}.");
            }
            CheckCpm(n.Cpm.Interstitial, $"{where}.cpm.interstitial", problems);
            CheckCpm(n.Cpm.Rewarded, $"{where}.cpm.rewarded", problems);
            CheckCpm(n.Cpm.Banner, $"{where}.cpm.banner", problems);
        }
        return problems;
    }

    private static void CheckCpm(ValueRange? range, string where, List<string> problems)
    {
        if (range is null)
        {
            problems.Add($"{where} must be a range.");
            return;
        }
        range.Check(where, problems, MaxCpm);
    }
}
