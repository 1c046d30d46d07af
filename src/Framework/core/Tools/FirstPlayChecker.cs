using Swarmline.Engine;
using Swarmline.Engine.Storage;

namespace Pebblewick.Modules.CoreModule.Tools;

/// <summary>
/// Tells whether this is the first play on this installation. The first call on each checker decides
/// its answer for good and marks the installation as played.
/// </summary>
public sealed class FirstPlayChecker
{
    /// <summary>Stored while the installation has not been played.</summary>
    public const int True = 1;

    /// <summary>Stored once it has.</summary>
    public const int False = 0;

    /// <summary>The key of the flag in the key-value store.</summary>
    public const string Key = "FirstPlay";

    private readonly Func<KeyValueStore> _store;
    private bool _isFirstPlay;
    private bool _isInit;

    /// <summary>A checker on the store of the current engine context (looked up when first asked).</summary>
    /// <exception cref="InvalidOperationException">No engine context is current.</exception>
    public FirstPlayChecker()
    {
        EngineContext context = EngineContext.Current;
        _store = () => context.Store;
    }

    /// <exception cref="ArgumentNullException"><paramref name="store"/> is null.</exception>
    public FirstPlayChecker(KeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = () => store;
    }

    public bool IsFirstPlay()
    {
        if (!_isInit)
        {
            _isInit = true;
            KeyValueStore store = _store();
            _isFirstPlay = store.GetInt(Key, True) == True;
            store.SetInt(Key, False);
        }
        return _isFirstPlay;
    }
}
