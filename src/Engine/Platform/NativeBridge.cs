namespace Swarmline.Engine.Platform;

/// <summary>
/// The registry of native classes by fully qualified name. On the desktop the host registers
/// stand-ins for the phone's classes; calls are synchronous, and anything unknown or failing is a
/// <see cref="NativeBridgeException"/> for the caller to handle. The engine's own player class
/// (<see cref="PlayerClassName"/>) is registered from the start, with the current activity in its
/// static field "currentActivity".
/// </summary>
public sealed class NativeBridge
{
    /// <summary>Name of the engine's player class.</summary>
    public const string PlayerClassName = "swarmline.engine.Player";

    /// <summary>Class name of the object in the player class's "currentActivity" field.</summary>
    public const string ActivityClassName = "swarmline.engine.DesktopActivity";

    private readonly object _gate = new();
    private readonly Dictionary<string, NativeClass> _classes = new(StringComparer.Ordinal);

    /// <summary>A bridge that knows only the player class.</summary>
    public NativeBridge()
    {
        CurrentActivity = new NativeObject(ActivityClassName);
        Register(new NativeClass(PlayerClassName).StaticField("currentActivity", () => CurrentActivity));
    }

    /// <summary>The activity object the player class hands out.</summary>
    public NativeObject CurrentActivity { get; }

    /// <summary>Registers a class; a later registration of the same name replaces the earlier one.</summary>
    public NativeClass Register(NativeClass nativeClass)
    {
        ArgumentNullException.ThrowIfNull(nativeClass);
        lock (_gate)
        {
            _classes[nativeClass.Name] = nativeClass;
        }
        return nativeClass;
    }

    /// <summary>Removes a class; false when none was registered under the name.</summary>
    /// <exception cref="ArgumentNullException">The name is null.</exception>
    public bool Unregister(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        lock (_gate)
        {
            return _classes.Remove(className);
        }
    }

    /// <summary>True when a class is registered under the name (case-sensitive).</summary>
    /// <exception cref="ArgumentNullException">The name is null.</exception>
    public bool IsRegistered(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        lock (_gate)
        {
            return _classes.ContainsKey(className);
        }
    }

    /// <exception cref="NativeClassNotFoundException">Nothing is registered under the name.</exception>
    internal NativeClass GetClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        lock (_gate)
        {
            return _classes.TryGetValue(className, out NativeClass? found)
                ? found
                : throw new NativeClassNotFoundException(className);
        }
    }

    /// <summary>The class registered under the name; false and null when there is none.</summary>
    /// <exception cref="ArgumentNullException">The name is null.</exception>
    public bool TryGetClass(string className, out NativeClass? nativeClass)
    {
        ArgumentNullException.ThrowIfNull(className);
        lock (_gate)
        {
            return _classes.TryGetValue(className, out nativeClass);
        }
    }

    /// <exception cref="NativeClassNotFoundException">Nothing is registered under the name.</exception>
    /// <exception cref="NativeBridgeException">No such method, the stand-in failed, or it returned another type.</exception>
    /// <summary>Calls a static method of a registered class and returns its result as <typeparamref name="T"/>.</summary>
    public T CallStatic<T>(string className, string method, params object?[] args) => GetClass(className).CallStatic<T>(method, args);

    /// <exception cref="NativeClassNotFoundException">Nothing is registered under the name.</exception>
    /// <exception cref="NativeBridgeException">No such method, or the stand-in failed.</exception>
    /// <summary>Calls a static method of a registered class, ignoring its result.</summary>
    public void CallStatic(string className, string method, params object?[] args) => GetClass(className).CallStatic(method, args);

    /// <exception cref="NativeClassNotFoundException">Nothing is registered under the name.</exception>
    /// <exception cref="NativeBridgeException">No such field, the stand-in failed, or the field has another type.</exception>
    /// <summary>Reads a static field of a registered class.</summary>
    public T GetStatic<T>(string className, string field) => GetClass(className).GetStatic<T>(field);

    /// <exception cref="NativeClassNotFoundException">Nothing is registered under the name.</exception>
    /// <exception cref="NativeBridgeException">The class has no constructor, or the stand-in failed.</exception>
    /// <summary>Makes an instance of a registered class through its constructor.</summary>
    public NativeObject New(string className, params object?[] args) => GetClass(className).New(args);
}
