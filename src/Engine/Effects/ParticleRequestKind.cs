namespace Swarmline.Engine.Effects;

/// <summary>What a <see cref="ParticleRequest"/> asks the presenter to do.</summary>
public enum ParticleRequestKind
{
    /// <summary>The effect started: show its look for its duration (or until stopped, when it loops).</summary>
    Play,

    /// <summary>A number of particles to throw out at once.</summary>
    Emit,

    /// <summary>The effect stopped: end its emission.</summary>
    Stop,
}
