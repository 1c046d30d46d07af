using Swarmline.Engine;

namespace Swarmline.MediationSdk;

/// <summary>The SDK's entry point, as the game reaches it: a manager builder and the configured manager identifiers.</summary>
public static class AdMediation
{
    // The runtime belongs to the engine it serves, as every static entry point's value does.
    private static readonly ContextLocal<MediationRuntime?> CurrentRuntime = new(null);

    /// <summary>The runtime of the current engine context.</summary>
    /// <exception cref="InvalidOperationException">No runtime has been made for it.</exception>
    public static MediationRuntime Current
    {
        get => CurrentRuntime.Current ?? throw new InvalidOperationException("The mediation SDK is not set up: create a MediationRuntime first.");
        internal set => CurrentRuntime.SetCurrent(value);
    }

    /// <summary>Manager identifiers of the SDK's own configuration.</summary>
    public static IReadOnlyList<string> ManagerIds => Current.Settings.ManagerIds;

    public static ManagerBuilder BuildManager() => new(Current);
}
