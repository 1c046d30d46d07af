namespace Swarmline.Engine.Storage;

/// <summary>
/// An open batch of a <see cref="KeyValueStore"/>, from <see cref="KeyValueStore.BeginBatch"/>:
/// disposing it ends the batch, and the end of the outermost one writes the store's file. A value
/// type, so that the frame loop opens one every frame without allocating.
/// </summary>
public readonly struct StoreBatch : IDisposable, IEquatable<StoreBatch>
{
    private readonly KeyValueStore? _store;

    internal StoreBatch(KeyValueStore store) => _store = store;

    /// <summary>Whether both are batches of the same store (or both the default value).</summary>
    public static bool operator ==(StoreBatch left, StoreBatch right) => left.Equals(right);

    /// <summary>Whether they are batches of different stores.</summary>
    public static bool operator !=(StoreBatch left, StoreBatch right) => !left.Equals(right);

    /// <summary>Ends the batch; the default value ends nothing.</summary>
    public void Dispose() => _store?.EndBatch();

    /// <inheritdoc/>
    public bool Equals(StoreBatch other) => ReferenceEquals(_store, other._store);

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is StoreBatch other && Equals(other);

    /// <inheritdoc/>
    public override int GetHashCode() => _store?.GetHashCode() ?? 0;
}
