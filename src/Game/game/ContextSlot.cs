using System.Runtime.CompilerServices;
using Swarmline.Engine;

/// <summary>
/// A value kept per engine context, so the game's static entry points (the hub, the tutorial flag)
/// belong to one running game and tests that run side by side never see each other's.
/// </summary>
internal sealed class ContextSlot<T>
{
    private readonly ConditionalWeakTable<EngineContext, Box> _values = new();
    private readonly T _initial;

    public ContextSlot(T initial) => _initial = initial;

    public T Get(EngineContext context) => _values.GetValue(context, _ => new Box(_initial)).Value;

    public void Set(EngineContext context, T value) => _values.GetValue(context, _ => new Box(_initial)).Value = value;

    private sealed class Box
    {
        public Box(T value) => Value = value;

        public T Value;
    }
}
