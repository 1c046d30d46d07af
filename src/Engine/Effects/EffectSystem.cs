namespace Swarmline.Engine.Effects;

/// <summary>
/// The particle requests of one context, in the order they were made, for the presenter to realise.
/// Holds the latest <see cref="Capacity"/> requests; older ones are dropped when nobody drains them.
/// </summary>
public sealed class EffectSystem
{
    public const int Capacity = 512;

    private readonly RequestQueue<ParticleRequest> _requests = new(Capacity);

    internal EffectSystem()
    {
    }

    public int PendingCount => _requests.Count;

    public long DroppedCount => _requests.Dropped;

    public bool TryDequeue(out ParticleRequest request) => _requests.TryDequeue(out request);

    /// <summary>Moves every pending request into <paramref name="into"/> (appended) and returns how many.</summary>
    public int Drain(List<ParticleRequest> into) => _requests.Drain(into);

    public void Clear() => _requests.Clear();

    internal void Add(in ParticleRequest request) => _requests.Enqueue(request);
}
