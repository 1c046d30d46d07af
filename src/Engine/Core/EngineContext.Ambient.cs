namespace Swarmline.Engine;

/// <summary>The values that <see cref="ContextLocal{T}"/> keeps for this context.</summary>
public sealed partial class EngineContext
{
    // One count for every ContextLocal<T>, whatever its T: a static of the generic type would be one per T.
    private static int _lastLocalIndex = -1;

    private readonly Lock _localsGate = new();

    // Replaced, never changed in place, so a reader on another thread sees a whole array.
    private volatile object?[] _locals = [];

    // Locals are static fields of a handful of types, so the per-context arrays stay short.
    internal static int NewLocalIndex() => Interlocked.Increment(ref _lastLocalIndex);

    internal object? FindLocal(int index)
    {
        object?[] locals = _locals;
        return index < locals.Length ? locals[index] : null;
    }

    /// <returns>The value now at <paramref name="index"/>: <paramref name="value"/>, or the one another thread added first.</returns>
    internal object AddLocal(int index, object value)
    {
        lock (_localsGate)
        {
            object?[] locals = _locals;
            if (index < locals.Length && locals[index] is { } present)
            {
                return present;
            }
            object?[] grown = new object?[Math.Max(locals.Length, index + 1)];
            Array.Copy(locals, grown, locals.Length);
            grown[index] = value;
            _locals = grown;
            return value;
        }
    }
}
