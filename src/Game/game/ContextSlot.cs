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

    public ContextSlot(T initial)
    {
        // Made once: every bee asks for the hub every frame, and a lambda per call would allocate.
        _create = _ => new Box(initial);
    }

    public T Get(EngineContext context) => _values.TryGetValue(context, out Box? box) ? box.Value : _values.GetValue(context, _create).Value;

    public void Set(EngineContext context, T value) => _values.GetValue(context, _create).Value = value;

    private sealed class Box
    {
        public Box(T value) => Value = value;

        public T Value;
    }
}
