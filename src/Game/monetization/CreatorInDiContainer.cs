using System.Numerics;
using System.Reflection;
using Autofac;
using Autofac.Core;
using Pebblewick.Modules.CoreModule;
using Swarmline.Engine;
using Swarmline.Engine.Scenes;

namespace _Scripts;

/// <summary>The container-backed creator: templates are built and their components injected; plain objects are resolved.</summary>
public sealed class CreatorInDiContainer : ICreator
{
    private readonly ILifetimeScope _diContainer;
    private readonly EngineContext _engine;

    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public CreatorInDiContainer(ILifetimeScope diContainer, EngineContext engine)
    {
        ArgumentNullException.ThrowIfNull(diContainer);
        ArgumentNullException.ThrowIfNull(engine);
        _diContainer = diContainer;
        _engine = engine;
    }

    /// <summary>The scope whose registrations injection uses; the boot moves it to the ads scope once that exists.</summary>
    internal ILifetimeScope? Scope { get; set; }

    public GameObject InstantiatePrefab(Template prefab) => Inject(_engine.Instantiate(prefab));

    public GameObject InstantiatePrefab(Template prefab, Transform parentTransform) => Inject(_engine.Instantiate(prefab, parentTransform));

    public GameObject InstantiatePrefab(Template prefab, Vector3 position, Quaternion rotation, Transform? parentTransform) =>
        Inject(_engine.Instantiate(prefab, position, rotation, parentTransform));

    /// <exception cref="Autofac.Core.DependencyResolutionException">A constructor parameter can be filled neither from <paramref name="args"/> nor from the container.</exception>
    public T Instantiate<T>(params object[] args) where T : class
    {
        ArgumentNullException.ThrowIfNull(args);
        var parameters = new Parameter[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            object arg = args[i] ?? throw new ArgumentException("Arguments must not be null.", nameof(args));
            // Matched by type: a parameter takes the first argument that fits it.
            parameters[i] = new ResolvedParameter((p, _) => p.ParameterType.IsInstanceOfType(arg), (_, _) => arg);
        }
        return (Scope ?? _diContainer).Resolve<T>(parameters);
    }

    /// <summary>Calls the <c>Construct</c> method of every component under <paramref name="root"/> with arguments from the container.</summary>
    public GameObject Inject(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var components = new List<Component>();
        root.GetComponentsInChildren(components, includeInactive: true);
        ILifetimeScope scope = Scope ?? _diContainer;
        foreach (Component component in components)
        {
            MethodInfo? construct = component.GetType().GetMethod("Construct", BindingFlags.Public | BindingFlags.Instance);
            if (construct is null)
            {
                continue;
            }
            ParameterInfo[] parameters = construct.GetParameters();
            object[] values = new object[parameters.Length];
            for (int i = 0; i < parameters.Length; i++)
            {
                values[i] = scope.Resolve(parameters[i].ParameterType);
            }
            construct.Invoke(component, values);
        }
        return root;
    }
}
