namespace Swarmline.Engine.Navigation;

/// <summary>Navigation agents and obstacles of one context.</summary>
public sealed class NavigationWorld
{
    private readonly EngineContext _context;

    internal NavigationWorld(EngineContext context) => _context = context;

    internal void Update(float deltaTime)
    {
        _ = _context;
        _ = deltaTime;
    }
}
