namespace Swarmline.MediationSdk;

/// <summary>The SDK's entry point, as the game reaches it: a manager builder and the configured manager identifiers.</summary>
public static class AdMediation
{
    private static readonly AsyncLocal<MediationRuntime?> CurrentRuntime = new();

    /// <summary>The runtime of this execution flow.</summary>
    /// <exception cref="InvalidOperationException">No runtime has been made.</exception>
    public static MediationRuntime Current
    {
        get => CurrentRuntime.Value ?? throw new InvalidOperationException("The mediation SDK is not set up: create a MediationRuntime first.");
        internal set => CurrentRuntime.Value = value;
    }

    /// <summary>Manager identifiers of the SDK's own configuration.</summary>
    public static IReadOnlyList<string> ManagerIds => Current.Settings.ManagerIds;

    public static ManagerBuilder BuildManager() => new(Current);
}
