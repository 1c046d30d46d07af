using Swarmline.Engine;
using Swarmline.Engine.Audio;
using Swarmline.Engine.Timing;

/// <summary>
/// Plays the level's sounds: a one-shot for each event the level's objects report (gates, bees lost,
/// fights, the boss, coins, the honeycomb, buttons, the result) and the music, a calm loop on the start
/// screen and a livelier one while the level is played. Each clip's minimum interval keeps a burst of
/// events from buzzing.
/// </summary>
public sealed class AudioManager : Component
{
    /// <summary>Game seconds each honeycomb cell takes to fill, one after another.</summary>
    public const float CellSeconds = 0.4f;

    private static readonly ContextLocal<AudioManager?> Current = new(null);

    // Repeated pops and clashes step through these pitches, so a run of them does not sound like one machine.
    private static readonly float[] BurstPitches = [1f, 1.12f, 0.94f, 1.06f, 0.9f];

    public AudioClip? _puckCollision;
    public AudioClip? _goal;
    public AudioClip? _lostGame;
    public AudioClip? _wonGame;
    public AudioClip? _gateAdd;
    public AudioClip? _gateSubtract;
    public AudioClip? _gateDivide;
    public AudioClip? _beeLost;
    public AudioClip? _fightExchange;
    public AudioClip? _bossHit;
    public AudioClip? _coins;
    public AudioClip? _cellFilled;
    public AudioClip? _honeycombFull;
    public AudioClip? _menuMusic;
    public AudioClip? _playMusic;
    public AudioSource? _musicSource;
    private AudioSource? _audioSource;
    private int _burst;
    private IEnumerator<Wait>? _fill;
    private int _fillCells;
    private bool _fillFull;

    /// <summary>The sound player of the level loaded in <paramref name="context"/>, or null between levels.</summary>
    internal static AudioManager? Of(EngineContext context)
    {
        AudioManager? audio = Current.Get(context);
        return audio is not null && !audio.IsDestroyed ? audio : null;
    }

    protected override void Awake()
    {
        _audioSource = GetComponent<AudioSource>();
        Current.Set(Engine, this);
    }

    protected override void Start()
    {
        PlayMenuMusic();
        // The finale's fill sounds are made as the level loads.
        Engine.Routines.Reserve(1);
        _fill = FillSounds();
    }

    public void PlayPuckCollision() => PlayOnce(_puckCollision, 0.6f);

    public void PlayGoal() => PlayOnce(_goal, 0.8f);

    public void PlayLostGame()
    {
        StopMusic();
        PlayOnce(_lostGame);
    }

    public void PlayWonGame()
    {
        StopMusic();
        PlayOnce(_wonGame);
    }

    /// <summary>A button was pressed.</summary>
    public void PlayClick() => PlayPuckCollision();

    /// <summary>A gate has taken effect: each kind of gate has its own sound.</summary>
    public void PlayGate(Sign sign)
    {
        switch (sign)
        {
            case Sign.addit:
                PlayOnce(_gateAdd, 0.8f);
                break;
            case Sign.subtrac:
                PlayOnce(_gateSubtract, 0.8f);
                break;
            case Sign.multi:
                PlayGoal();
                break;
            case Sign.divis:
                PlayOnce(_gateDivide, 0.8f);
                break;
        }
    }

    public void PlayBeeLost() => PlayVaried(_beeLost, 0.45f);

    public void PlayFightExchange() => PlayVaried(_fightExchange, 0.5f);

    public void PlayBossHit() => PlayOnce(_bossHit, 0.8f);

    /// <summary>Coins were paid, to the player or by them.</summary>
    public void PlayCoins() => PlayOnce(_coins, 0.7f);

    /// <summary>The finale fills <paramref name="cells"/> cells one after another; a full honeycomb chimes after the last.</summary>
    public void PlayFill(int cells, bool full)
    {
        if (cells > 0 || full)
        {
            _fillCells = cells;
            _fillFull = full;
            StartRoutine(_fill ?? FillSounds());
            _fill = null;
        }
    }

    /// <summary>The start screen's calm loop.</summary>
    public void PlayMenuMusic() => PlayMusic(_menuMusic);

    /// <summary>The loop while the level is played.</summary>
    public void PlayGameMusic() => PlayMusic(_playMusic);

    public void StopMusic() => _musicSource?.Stop();

    // Reads what PlayFill set as it starts, which runs its first step at once.
    private IEnumerator<Wait> FillSounds()
    {
        int cells = _fillCells;
        bool full = _fillFull;
        for (int i = 0; i < cells; i++)
        {
            yield return Wait.Seconds(CellSeconds);
            PlayOnce(_cellFilled, 0.7f);
        }
        if (full)
        {
            PlayOnce(_honeycombFull, 0.9f);
        }
    }

    private void PlayMusic(AudioClip? clip)
    {
        if (_musicSource is null || clip is null || (ReferenceEquals(_musicSource.Clip, clip) && _musicSource.IsPlaying))
        {
            return;
        }
        _musicSource.Clip = clip;
        _musicSource.Loop = true;
        _musicSource.Play();
    }

    private void PlayVaried(AudioClip? clip, float volume)
    {
        if (_audioSource is null || clip is null)
        {
            return;
        }
        float pitch = _audioSource.Pitch;
        _audioSource.Pitch = BurstPitches[_burst];
        int before = _audioSource.PlayCount;
        _audioSource.PlayOneShot(clip, volume);
        _audioSource.Pitch = pitch;
        if (_audioSource.PlayCount != before)
        {
            _burst = (_burst + 1) % BurstPitches.Length;
        }
    }

    private void PlayOnce(AudioClip? clip, float volume = 1f)
    {
        if (clip is not null)
        {
            _audioSource?.PlayOneShot(clip, volume);
        }
    }
}
