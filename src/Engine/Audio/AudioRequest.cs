using System.Numerics;

namespace Swarmline.Engine.Audio;

/// <summary>
/// One sound request for the presenter. <see cref="Volume"/> is the final level from 0 to 1: the
/// source's volume (times the one-shot's scale) and the master volume, or 0 when muted.
/// </summary>
public readonly record struct AudioRequest(AudioSource Source, AudioRequestKind Kind, AudioClip? Clip, float Volume, float Pitch, bool Loop, Vector3 Position);
