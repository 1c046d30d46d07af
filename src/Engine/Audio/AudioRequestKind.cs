namespace Swarmline.Engine.Audio;

/// <summary>What an <see cref="AudioRequest"/> asks the presenter to do.</summary>
public enum AudioRequestKind
{
    /// <summary>Play the source's own clip from its start, replacing whatever clip it played.</summary>
    Play,

    /// <summary>Play a clip once over whatever the source plays.</summary>
    PlayOneShot,

    /// <summary>Silence the source, one-shots included.</summary>
    Stop,
}
