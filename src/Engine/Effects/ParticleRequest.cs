using System.Numerics;

namespace Swarmline.Engine.Effects;

/// <summary>One thing a particle effect asked the presenter to show, with where the effect was at that moment.</summary>
public readonly record struct ParticleRequest(ParticleEffect Effect, ParticleRequestKind Kind, string Preset, int Count, Vector3 Position, double Time);
