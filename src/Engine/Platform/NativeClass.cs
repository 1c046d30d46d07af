namespace Swarmline.Engine.Platform;

/// <summary>
/// A desktop stand-in for one of the phone's native classes: static methods, static fields and a
/// constructor, each a function of the call's arguments. Build it, then register it with the bridge.
/// </summary>
public sealed class NativeClass
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);
    private Func<object?[], NativeObject>? _constructor;

    /// <summary>An empty stand-in for the class <paramref name="name"/>; add members, then register it.</summary>
    /// <exception cref="ArgumentException">The name is empty.</exception>
    public NativeClass(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    /// <summary>The fully qualified class name, as the phone's code names it.</summary>
    public string Name { get; }

    /// <summary>Adds (or replaces) a static method.</summary>
    public NativeClass StaticMethod(string name, Func<object?[], object?> body)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(body);
        lock (_gate)
        {
            _methods[name] = body;
        }
        return this;
    }

    /// <summary>Adds (or replaces) a static field, read anew on every access.</summary>
    public NativeClass StaticField(string name, Func<object?> getter)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(getter);
        lock (_gate)
        {
            _fields[name] = getter;
        }
        return this;
    }

    /// <summary>Sets (or replaces) the constructor: <paramref name="factory"/> makes an instance from the call's arguments.</summary>
    public NativeClass Constructor(Func<object?[], NativeObject> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        lock (_gate)
        {
            _constructor = factory;
        }
        return this;
    }

    /// <summary>Calls a static method synchronously and returns its result; null converts to a reference or nullable <typeparamref name="T"/>.</summary>
    /// <exception cref="NativeMemberNotFoundException">No such static method.</exception>
    /// <exception cref="NativeBridgeException">The stand-in failed, or returned another type than <typeparamref name="T"/>.</exception>
    public T CallStatic<T>(string method, params object?[] args) =>
        NativeCalls.Convert<T>(Name, method, CallStatic(method, args));

    /// <summary>Calls a static method synchronously; a null argument array counts as no arguments.</summary>
    /// <exception cref="NativeMemberNotFoundException">No such static method.</exception>
    /// <exception cref="NativeBridgeException">The stand-in failed.</exception>
    public object? CallStatic(string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        Func<object?[], object?>? body;
        lock (_gate)
        {
            _methods.TryGetValue(method, out body);
        }
        if (body is null)
        {
            throw new NativeMemberNotFoundException(Name, method, "static method");
        }
        return NativeCalls.Run(Name, method, body, args ?? []);
    }

    /// <summary>Reads a static field through its getter, anew on every call.</summary>
    /// <exception cref="NativeMemberNotFoundException">No such static field.</exception>
    /// <exception cref="NativeBridgeException">The stand-in failed, or the field is of another type than <typeparamref name="T"/>.</exception>
    public T GetStatic<T>(string field)
    {
        ArgumentNullException.ThrowIfNull(field);
        Func<object?>? getter;
        lock (_gate)
        {
            _fields.TryGetValue(field, out getter);
        }
        if (getter is null)
        {
            throw new NativeMemberNotFoundException(Name, field, "static field");
        }
        return NativeCalls.Convert<T>(Name, field, NativeCalls.Run(Name, field, _ => getter(), []));
    }

    /// <summary>Makes an instance through the constructor set with <see cref="Constructor"/>.</summary>
    /// <exception cref="NativeMemberNotFoundException">The class has no constructor.</exception>
    /// <exception cref="NativeBridgeException">The stand-in failed.</exception>
    public NativeObject New(params object?[] args)
    {
        Func<object?[], NativeObject>? factory;
        lock (_gate)
        {
            factory = _constructor;
        }
        if (factory is null)
        {
            throw new NativeMemberNotFoundException(Name, "<init>", "constructor");
        }
        return NativeCalls.Convert<NativeObject>(Name, "<init>", NativeCalls.Run(Name, "<init>", a => factory(a), args ?? []))
            ?? throw new NativeBridgeException($"The constructor of {Name} returned no object.");
    }
}
