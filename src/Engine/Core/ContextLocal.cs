namespace Swarmline.Engine;

/// <summary>
/// A value that belongs to one engine context: the one ambient mechanism behind the static entry points
/// a game must offer. Static code reads the value of <see cref="EngineContext.Current"/>; code that has
/// a context of its own (a component's <see cref="Component.Engine"/>) passes it, so it never depends on
/// which context happens to be current. A fresh context starts from the initial value, so tests share nothing.
/// </summary>
/// <typeparam name="T">The value's type.</typeparam>
public sealed class ContextLocal<T>
{
    private readonly int _index;
    private readonly T _initial;

    /// <param name="initial">The value of every context that has not set one.</param>
    public ContextLocal(T initial)
    {
        _index = EngineContext.NewLocalIndex();
        _initial = initial;
    }

    /// <summary>The value of the current engine context, or the initial value when none is current.</summary>
    public T Current
    {
        get
        {
            EngineContext? context = EngineContext.CurrentOrNull;
            return context is null ? _initial : Get(context);
        }
    }

    /// <summary>The value of <paramref name="context"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="context"/> is null.</exception>
    public T Get(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.FindLocal(_index) is Box box ? box.Value : _initial;
    }

    /// <summary>Sets the value of <paramref name="context"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="context"/> is null.</exception>
    public void Set(EngineContext context, T value)
    {
        ArgumentNullException.ThrowIfNull(context);
        var box = (Box)(context.FindLocal(_index) ?? context.AddLocal(_index, new Box(_initial)));
        box.Value = value;
    }

    /// <summary>Sets the value of the current engine context.</summary>
    /// <exception cref="InvalidOperationException">No engine context is current.</exception>
    public void SetCurrent(T value) => Set(EngineContext.Current, value);

    // A box per context, so reading a value type neither boxes nor allocates.
    private sealed class Box(T value)
    {
        public T Value = value;
    }
}
