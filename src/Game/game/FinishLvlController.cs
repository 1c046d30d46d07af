using Swarmline.Engine;
using Swarmline.Engine.Effects;

/// <summary>The finish line: throws confetti when the swarm arrives.</summary>
public sealed class FinishLvlController : Component
{
    public ParticleEffect? _confettiEffect;

    protected override void Start()
    {
        var hub = GameManager.Of(Engine);
        if (hub is not null)
        {
            hub.FinalScreen += EffectStart;
        }
    }

    public void EffectStart() => _confettiEffect?.Play();
}
