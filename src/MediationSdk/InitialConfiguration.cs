namespace Swarmline.MediationSdk;

/// <summary>The start-up report: an error text (null or empty on success), the country code and the manager.</summary>
public sealed class InitialConfiguration
{
    public InitialConfiguration(string? error, string? countryCode, string managerId, bool isTestMode, IMediationManager manager)
    {
        Error = error;
        CountryCode = countryCode;
        ManagerId = managerId;
        IsTestMode = isTestMode;
        Manager = manager;
    }

    public string? Error { get; }

    public string? CountryCode { get; }

    public string ManagerId { get; }

    public bool IsTestMode { get; }

    public IMediationManager Manager { get; }
}
