namespace Swarmline.Engine.Effects;

/// <summary>
/// A particle effect as a model: the presenter maps <see cref="Preset"/> to a look (confetti, puff,
/// burst, coins) and takes the plays, emissions and stops from <see cref="EngineContext.Effects"/>.
/// An effect that does not loop stops playing <see cref="Duration"/> game seconds after it started.
/// </summary>
public sealed class ParticleEffect : Component
{
    private float _duration = 1f;
    private int _burstCount = 30;
    private bool _playing;
    private double _startedAt;

    /// <summary>The name of the look the presenter gives this effect.</summary>
    public string Preset { get; set; } = "Default";

    /// <summary>Game seconds one play lasts.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or not finite.</exception>
    public float Duration
    {
        get => _duration;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Duration must be a finite number of seconds, zero or more.");
            }
            _duration = value;
        }
    }

    /// <summary>A looping effect plays until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Particles a play throws out at its start.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative.</exception>
    public int BurstCount
    {
        get => _burstCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _burstCount = value;
        }
    }

    /// <summary>True from <see cref="Play"/> until the look's duration in game seconds has passed (a looping effect until <see cref="Stop"/>).</summary>
    public bool IsPlaying => _playing && (Loop || Engine.Time.Time - _startedAt < _duration);

    /// <summary>Plays started so far.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Particles asked for through <see cref="Emit"/> so far.</summary>
    public long EmittedCount { get; private set; }

    /// <summary>Starts (or restarts) the effect.</summary>
    public void Play()
    {
        _playing = true;
        _startedAt = Engine.Time.Time;
        PlayCount++;
        Request(ParticleRequestKind.Play, _burstCount);
    }

    /// <summary>Ends the emission, even past the look's duration; does nothing unless played since the last stop.</summary>
    public void Stop()
    {
        if (!_playing)
        {
            return;
        }
        _playing = false;
        Request(ParticleRequestKind.Stop, 0);
    }

    /// <summary>Throws out <paramref name="count"/> particles at once, whether or not the effect plays.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The count is negative.</exception>
    public void Emit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count == 0)
        {
            return;
        }
        EmittedCount += count;
        Request(ParticleRequestKind.Emit, count);
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        // The context's request queue is made with the first effect, not at its first play: a crowd's
        // death effects are built at level load, their first plays come in the middle of a run.
        _ = Engine.Effects;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (IsPlaying)
        {
            Stop();
        }
        _playing = false;
    }

    /// <summary>A kept template copy's effect wakes as never played.</summary>
    internal override void ResetRunState()
    {
        _playing = false;
        _startedAt = 0;
        PlayCount = 0;
        EmittedCount = 0;
    }

    private void Request(ParticleRequestKind kind, int count) =>
        Engine.Effects.Add(new ParticleRequest(this, kind, Preset, count, Transform.Position, Engine.Time.Time));
}
