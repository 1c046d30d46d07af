namespace Swarmline.Engine.Physics;

/// <summary>Colliders, trigger reports and overlap queries of one context.</summary>
public sealed class PhysicsWorld
{
    private readonly EngineContext _context;

    internal PhysicsWorld(EngineContext context) => _context = context;

    internal void Step(float fixedDeltaTime)
    {
        _ = _context;
        _ = fixedDeltaTime;
    }
}
