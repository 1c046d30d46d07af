using System.Numerics;

namespace Swarmline.Engine.Audio;

/// <summary>
/// One sound request for the presenter. <see cref="Volume"/> is the final level from 0 to 1: the
/// source's volume (times the one-shot's scale) and the master volume, or 0 when the source is muted.
/// The presenter scales it by the player's level for its kind (<see cref="AudioSystem.LevelOf"/>), which
/// <see cref="IsMusic"/> tells.
/// </summary>
public readonly record struct AudioRequest(AudioSource Source, AudioRequestKind Kind, AudioClip? Clip, float Volume, float Pitch, bool Loop, Vector3 Position, bool IsMusic = false);
