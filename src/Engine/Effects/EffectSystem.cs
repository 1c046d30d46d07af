namespace Swarmline.Engine.Effects;

/// <summary>
/// The particle requests of one context, in the order they were made, for the presenter to realise.
/// Holds the latest <see cref="Capacity"/> requests; older ones are dropped when nobody drains them.
/// </summary>
public sealed class EffectSystem
{
    /// <summary>Requests held at most; beyond it the oldest is dropped and counted in <see cref="DroppedCount"/>.</summary>
    public const int Capacity = 512;

    private readonly RequestQueue<ParticleRequest> _requests = new(Capacity);

    internal EffectSystem()
    {
    }

    /// <summary>Requests made and not yet taken.</summary>
    public int PendingCount => _requests.Count;

    /// <summary>Requests lost to a full queue since the context started.</summary>
    public long DroppedCount => _requests.Dropped;

    /// <summary>Takes the oldest pending request; false when there is none.</summary>
    public bool TryDequeue(out ParticleRequest request) => _requests.TryDequeue(out request);

    /// <summary>Moves every pending request into <paramref name="into"/> (appended) and returns how many.</summary>
    public int Drain(List<ParticleRequest> into) => _requests.Drain(into);

    internal void Add(in ParticleRequest request) => _requests.Enqueue(request);
}
