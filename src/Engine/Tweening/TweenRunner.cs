namespace Swarmline.Engine.Tweening;

/// <summary>Runs the tweens of one context once per frame.</summary>
public sealed class TweenRunner
{
    private readonly EngineContext _context;

    internal TweenRunner(EngineContext context) => _context = context;

    internal void Tick() => _ = _context;
}
