namespace Swarmline.Engine.Platform;

/// <summary>An instance handed out by a native stand-in: instance methods by name, called like the phone's objects.</summary>
public sealed class NativeObject
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);

    /// <summary>An instance of <paramref name="className"/> with no methods yet.</summary>
    /// <exception cref="ArgumentException">The class name is empty.</exception>
    public NativeObject(string className)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        ClassName = className;
    }

    /// <summary>The fully qualified name of the object's class, as the phone's code names it.</summary>
    public string ClassName { get; }

    /// <summary>Adds (or replaces) an instance method.</summary>
    public NativeObject Method(string name, Func<object?[], object?> body)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(body);
        lock (_gate)
        {
            _methods[name] = body;
        }
        return this;
    }

    /// <summary>Calls an instance method synchronously and returns its result as <typeparamref name="T"/>.</summary>
    /// <exception cref="NativeMemberNotFoundException">No such method.</exception>
    /// <exception cref="NativeBridgeException">The stand-in failed, or returned another type than <typeparamref name="T"/>.</exception>
    public T Call<T>(string method, params object?[] args) =>
        NativeCalls.Convert<T>(ClassName, method, Call(method, args));

    /// <summary>Calls an instance method synchronously; a null argument array counts as no arguments.</summary>
    /// <exception cref="NativeMemberNotFoundException">No such method.</exception>
    /// <exception cref="NativeBridgeException">The stand-in failed.</exception>
    public object? Call(string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        Func<object?[], object?>? body;
        lock (_gate)
        {
            _methods.TryGetValue(method, out body);
        }
        if (body is null)
        {
            throw new NativeMemberNotFoundException(ClassName, method, "method");
        }
        return NativeCalls.Run(ClassName, method, body, args ?? []);
    }

    /// <inheritdoc/>
    public override string ToString() => ClassName;
}
