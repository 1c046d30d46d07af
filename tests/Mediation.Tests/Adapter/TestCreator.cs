/*
 * Supplies the adapter with objects in tests: prefab calls go to the engine context, and the
 * generic method builds either of two known types by hand. The coroutine runner given to the
 * constructor is passed to each service builder made here.
 */
using System.Numerics;
using CasWrapper;
using Pebblewick.Modules.CoreModule;
using PebblewickGames.Ads;
using Swarmline.Engine;
using Swarmline.Engine.Scenes;
using Wrapper;

namespace Swarmline.Mediation.Tests.Adapter;

/// <summary>Stands in for the container: knows the two types the adapter creates.</summary>
internal sealed class TestCreator : ICreator
{
    private readonly EngineContext _context;
    private readonly ICoroutineRunner _runner;

    public TestCreator(EngineContext context, ICoroutineRunner runner)
    {
        _context = context;
        _runner = runner;
    }

    public GameObject InstantiatePrefab(Template prefab) => _context.Instantiate(prefab);

    public GameObject InstantiatePrefab(Template prefab, Transform parentTransform) => _context.Instantiate(prefab, parentTransform);

    public GameObject InstantiatePrefab(Template prefab, Vector3 position, Quaternion rotation, Transform? parentTransform) =>
        _context.Instantiate(prefab, position, rotation, parentTransform);

    /// <summary>
    /// T is compared at run time, and the cast goes through object because C# allows no direct cast
    /// from a concrete class to an unconstrained-by-base T.
    /// </summary>
    public T Instantiate<T>(params object[] args) where T : class
    {
        if (typeof(T) == typeof(CASServiceBuilder))
        {
            return (T)(object)new CASServiceBuilder(_runner);
        }
        if (typeof(T) == typeof(CasSdkAnalytics))
        {
            // Single throws if the arguments hold no service or more than one.
            return (T)(object)new CasSdkAnalytics(args.OfType<IAdsService>().Single());
        }
        throw new NotSupportedException($"The test creator cannot make {typeof(T).Name}.");
    }
}
