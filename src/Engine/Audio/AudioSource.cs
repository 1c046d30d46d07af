namespace Swarmline.Engine.Audio;

/// <summary>
/// A sound source as a model: its clip, volume and loop flag, and play requests that the presenter
/// takes from <see cref="EngineContext.Audio"/>. Sound runs on real time, so pausing the game does
/// not cut it. <see cref="IsPlaying"/> tells about the source's own clip; one-shots are fire and forget.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _playing;
    private double _startedAt;
    private double _oneShotsEndAt;

    /// <summary>The clip <see cref="Play"/> starts; null plays nothing.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1; values outside are limited to it.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate; 1 is normal.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not a positive finite number.</exception>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Pitch must be a positive number.");
            }
            _pitch = value;
        }
    }

    /// <summary>Repeats the clip until <see cref="Stop"/>; the presenter learns of it at <see cref="Play"/>, so set it before playing.</summary>
    public bool Loop { get; set; }

    /// <summary>A muted source still plays (and reports playing) at volume 0.</summary>
    public bool Mute { get; set; }

    /// <summary>Music takes the player's music level, anything else the effects level; the presenter applies it, also while a loop plays.</summary>
    public bool IsMusic { get; set; }

    /// <summary>Plays the clip as soon as the source is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>True from <see cref="Play"/> until the clip's length (divided by the pitch) has passed in real time, or until <see cref="Stop"/>; a looping clip plays until stopped. One-shots do not count.</summary>
    public bool IsPlaying => _playing && Clip is not null && (Loop || Now - _startedAt < Clip.Length / _pitch);

    /// <summary>Plays requested so far, one-shots included; a play dropped by its clip's <see cref="AudioClip.MinInterval"/> does not count.</summary>
    public int PlayCount { get; private set; }

    private double Now => Engine.Time.UnscaledTime;

    /// <summary>Plays <see cref="Clip"/> from its start; without a clip, or sooner than the clip's minimum interval after its last start, nothing happens.</summary>
    public void Play()
    {
        if (Clip is null || !Engine.Audio.Admit(Clip, Now))
        {
            return;
        }
        _playing = true;
        _startedAt = Now;
        PlayCount++;
        Request(AudioRequestKind.Play, Clip, _volume);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once over whatever the source plays, at the source's volume times
    /// <paramref name="volumeScale"/>; sooner than the clip's minimum interval after its last start, nothing happens.
    /// </summary>
    /// <exception cref="ArgumentNullException">The clip is null.</exception>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Engine.Audio.Admit(clip, Now))
        {
            return;
        }
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f);
        PlayCount++;
        _oneShotsEndAt = Math.Max(_oneShotsEndAt, Now + clip.Length / _pitch);
        Request(AudioRequestKind.PlayOneShot, clip, _volume * scale);
    }

    /// <summary>Stops the clip and any one-shots of this source.</summary>
    public void Stop()
    {
        bool sounding = IsPlaying || Now < _oneShotsEndAt;
        _playing = false;
        _oneShotsEndAt = 0;
        if (sounding)
        {
            Request(AudioRequestKind.Stop, null, 0f);
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        // A level's sources wake as it loads: the clips' first plays then come later without growing a table.
        Engine.Audio.ReserveLastStarts();
    }

    /// <summary>Plays the clip when <see cref="PlayOnEnable"/> is set.</summary>
    protected override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    /// <summary>Stops the clip and the source's one-shots.</summary>
    protected override void OnDisable() => Stop();

    private void Request(AudioRequestKind kind, AudioClip? clip, float volume)
    {
        AudioSystem audio = Engine.Audio;
        float level = Mute ? 0f : volume * audio.MasterVolume;
        audio.Add(new AudioRequest(this, kind, clip, level, _pitch, kind == AudioRequestKind.Play && Loop, Transform.Position, IsMusic));
    }
}
