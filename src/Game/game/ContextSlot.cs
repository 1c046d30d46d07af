using System.Runtime.CompilerServices;
using Swarmline.Engine;

/// <summary>
/// A value kept per engine context, so the game's static entry points (the hub, the tutorial flag)
/// belong to one running game and tests that run side by side never see each other's.
/// </summary>
internal sealed class ContextSlot<T>
{
    private readonly ConditionalWeakTable<EngineContext, Box> _values = new();
    private readonly ConditionalWeakTable<EngineContext, Box>.CreateValueCallback _create;

    // The box last looked up: every bee asks for the hub every frame, and nearly always of the same
    // context. One reference, so a reader on another thread sees a box and its context together.
    // It keeps the last context it served reachable until another one is asked for.
    private volatile Box? _last;

    public ContextSlot(T initial)
    {
        // Made once: a lambda per call would allocate.
        _create = context => new Box(context, initial);
    }

    public T Get(EngineContext context)
    {
        Box? last = _last;
        return last is not null && last.Context == context ? last.Value : Find(context).Value;
    }

    public void Set(EngineContext context, T value) => Find(context).Value = value;

    private Box Find(EngineContext context)
    {
        Box box = _values.TryGetValue(context, out Box? found) ? found : _values.GetValue(context, _create);
        _last = box;
        return box;
    }

    private sealed class Box
    {
        public Box(EngineContext context, T value)
        {
            Context = context;
            Value = value;
        }

        public readonly EngineContext Context;

        public T Value;
    }
}
