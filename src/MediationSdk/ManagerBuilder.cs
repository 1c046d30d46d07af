namespace Swarmline.MediationSdk;

/// <summary>Sets up one mediation manager and starts it.</summary>
public sealed class ManagerBuilder
{
    private readonly MediationRuntime _runtime;
    private string? _managerId;
    private Action<InitialConfiguration>? _completion;

    internal ManagerBuilder(MediationRuntime runtime) => _runtime = runtime;

    /// <exception cref="ArgumentException"><paramref name="managerId"/> is null or blank.</exception>
    public ManagerBuilder WithManagerId(string managerId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(managerId);
        _managerId = managerId;
        return this;
    }

    /// <summary>Told once how the start went: inside <see cref="Build"/> or later on the main thread, as configured.</summary>
    public ManagerBuilder WithCompletionListener(Action<InitialConfiguration> completion)
    {
        _completion = completion;
        return this;
    }

    /// <summary>Starts the SDK and returns its manager, which loads adverts once the start has succeeded.</summary>
    /// <exception cref="InvalidOperationException">No manager identifier was given.</exception>
    public IMediationManager Build()
    {
        if (_managerId is null)
        {
            throw new InvalidOperationException("A manager identifier is needed: call WithManagerId first.");
        }
        var manager = new MediationManager(_runtime, _managerId);
        _runtime.AddManager(manager);
        manager.Start(_completion);
        return manager;
    }
}
