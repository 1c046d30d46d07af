using System.Numerics;
using CasWrapper;
using Pebblewick.Modules.CoreModule;
using PebblewickGames.Ads;
using Swarmline.Engine;
using Swarmline.Engine.Scenes;
using Wrapper;

namespace Swarmline.Mediation;

/// <summary>
/// A creator for hosts without a container (tests, the ads demo): it builds templates in the engine and
/// makes the two objects the adapter asks for, its service builder and its revenue analytics.
/// </summary>
public sealed class AdapterCreator : ICreator
{
    private readonly EngineContext _engine;
    private readonly ICoroutineRunner _runner;

    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public AdapterCreator(EngineContext engine, ICoroutineRunner runner)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(runner);
        _engine = engine;
        _runner = runner;
    }

    public GameObject InstantiatePrefab(Template prefab) => _engine.Instantiate(prefab);

    public GameObject InstantiatePrefab(Template prefab, Transform parentTransform) => _engine.Instantiate(prefab, parentTransform);

    public GameObject InstantiatePrefab(Template prefab, Vector3 position, Quaternion rotation, Transform? parentTransform) =>
        _engine.Instantiate(prefab, position, rotation, parentTransform);

    /// <exception cref="NotSupportedException"><typeparamref name="T"/> is not one of the adapter's objects, or its arguments do not fit.</exception>
    public T Instantiate<T>(params object[] args) where T : class
    {
        if (typeof(T) == typeof(CASServiceBuilder))
        {
            return (T)(object)new CASServiceBuilder(_runner);
        }
        if (typeof(T) == typeof(CasSdkAnalytics) && args is [IAdsService service])
        {
            return (T)(object)new CasSdkAnalytics(service);
        }
        throw new NotSupportedException($"This creator makes only the adapter's service builder and analytics, not {typeof(T).Name}.");
    }
}
