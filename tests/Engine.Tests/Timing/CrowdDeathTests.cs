namespace Swarmline.Engine.Tests.Timing;

/// <summary>Room for a crowd to die at once is made with the crowd, not in the frame it dies.</summary>
public sealed class CrowdDeathTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly EngineContext _engine = new(seed: 3);

    public void Dispose() => _engine.Dispose();

    private sealed class Mortal : Component
    {
        private Action? _die;

        public void DieSoon() => Invoke(_die!, 0.1f);

        protected override void Awake() => _die = () => Destroy(GameObject);
    }

    [Fact]
    public void A_reserved_crowd_grown_a_little_and_killed_at_once_allocates_nothing()
    {
        List<Mortal> warm = Crowd(2);
        List<Mortal> crowd = Crowd(1000);
        _engine.EnsureCrowdCapacity(1000);
        // The code paths once on a crowd of two, so that only the room for the crowd can show.
        Kill(warm);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // A few more members (a gate's) find the room made.
        _engine.EnsureCrowdCapacity(1050);
        Kill(crowd);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(crowd, m => Assert.True(m.GameObject.IsDestroyed));
        Assert.Equal(0, _engine.DelayedCalls.PendingCount);
        Assert.True(bytes == 0, $"{bytes} bytes for a crowd of 1,000 dying together");
    }

    private List<Mortal> Crowd(int count)
    {
        var crowd = new List<Mortal>(count);
        for (int i = 0; i < count; i++)
        {
            crowd.Add(new GameObject(_engine, "m" + i).AddComponent<Mortal>());
        }
        _engine.Step(Frame);
        return crowd;
    }

    // Every member schedules its death in one frame; they come due and are torn down together.
    private void Kill(List<Mortal> crowd)
    {
        foreach (Mortal m in crowd)
        {
            m.DieSoon();
        }
        for (int i = 0; i < 12; i++)
        {
            _engine.Step(Frame);
        }
    }
}
