using Swarmline.Engine.Effects;

namespace Swarmline.Engine.Audio;

/// <summary>
/// The sound requests of one context, in the order made, for the presenter to play, and the master
/// volume. Holds the latest <see cref="Capacity"/> requests; older ones are dropped when nobody drains them.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Requests held before the oldest is dropped.</summary>
    public const int Capacity = 256;

    private readonly RequestQueue<AudioRequest> _requests = new(Capacity);
    private float _masterVolume = 1f;
    private float _effectsVolume = 1f;
    private float _musicVolume = 1f;
    private SoundCatalog _sounds = new();

    // Real time of each sound's last start, by handle id, for the clips' minimum intervals.
    private double[] _lastStart = [];

    internal AudioSystem()
    {
    }

    /// <summary>The sounds clips may carry, registered by the game's content at boot; the presenter loads them.</summary>
    /// <exception cref="ArgumentNullException">Set to null.</exception>
    public SoundCatalog Sounds
    {
        get => _sounds;
        set => _sounds = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Scales every request's volume, 0 to 1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The player's level for sound effects, 0 to 1; the presenter scales every source that is not music by it.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The player's level for music, 0 to 1; the presenter scales every music source by it, also while it plays.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Silences effects and music alike without losing their levels.</summary>
    public bool Muted { get; set; }

    /// <summary>The player's level for a request of the kind <paramref name="isMusic"/> tells: 0 when muted, else the music or the effects volume.</summary>
    public float LevelOf(bool isMusic) => Muted ? 0f : isMusic ? _musicVolume : _effectsVolume;

    /// <summary>Plays dropped since start-up because their clip had started less than its minimum interval before.</summary>
    public long LimitedCount { get; private set; }

    /// <summary>Requests made and not yet taken by the presenter.</summary>
    public int PendingCount => _requests.Count;

    /// <summary>Requests dropped since start-up because more than <see cref="Capacity"/> were pending.</summary>
    public long DroppedCount => _requests.Dropped;

    /// <summary>Takes the oldest pending request; false when none is pending.</summary>
    public bool TryDequeue(out AudioRequest request) => _requests.TryDequeue(out request);

    /// <summary>Moves every pending request into <paramref name="into"/> (appended) and returns how many.</summary>
    public int Drain(List<AudioRequest> into) => _requests.Drain(into);

    /// <summary>Drops every pending request unplayed; <see cref="DroppedCount"/> does not count them.</summary>
    public void Clear() => _requests.Clear();

    internal void Add(in AudioRequest request) => _requests.Enqueue(request);

    /// <summary>Makes room for the last start of every sound registered so far, so that no first play of one grows it in the middle of play.</summary>
    internal void ReserveLastStarts()
    {
        // Ids run from 1 to the count.
        if (_sounds.Count >= _lastStart.Length)
        {
            GrowLastStarts(_sounds.Count + 1);
        }
    }

    private void GrowLastStarts(int length)
    {
        int old = _lastStart.Length;
        Array.Resize(ref _lastStart, Math.Max(Math.Max(length, _sounds.Count + 1), old * 2));
        Array.Fill(_lastStart, double.NegativeInfinity, old, _lastStart.Length - old);
    }

    /// <summary>True, and noted as the sound's last start, unless the clip's sound started less than its minimum interval before <paramref name="now"/>.</summary>
    internal bool Admit(AudioClip clip, double now)
    {
        if (clip.MinInterval <= 0f)
        {
            return true;
        }
        int id = clip.Sound.Id;
        if (id >= _lastStart.Length)
        {
            GrowLastStarts(id + 1);
        }
        if (now - _lastStart[id] < clip.MinInterval)
        {
            LimitedCount++;
            return false;
        }
        _lastStart[id] = now;
        return true;
    }
}
