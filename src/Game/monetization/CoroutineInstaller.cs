using Autofac;
using Swarmline.Engine;

namespace _Scripts;

/// <summary>Binds the long-lived routine runner: a component on its own scene object that survives level loads.</summary>
public sealed class CoroutineInstaller
{
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public void InstallBindings(ContainerBuilder builder, EngineContext engine)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(engine);
        builder.Register(_ =>
            {
                var go = new GameObject(engine, nameof(CoroutineRunner));
                go.DontDestroyOnLoad();
                return go.AddComponent<CoroutineRunner>();
            })
            .AsSelf()
            .AsImplementedInterfaces()
            .SingleInstance()
            .ExternallyOwned()
            .AutoActivate();
    }
}
