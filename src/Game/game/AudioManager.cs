using Swarmline.Engine;
using Swarmline.Engine.Audio;

/// <summary>Plays the game's four one-shot sound effects.</summary>
public sealed class AudioManager : Component
{
    public AudioClip? _puckCollision;
    public AudioClip? _goal;
    public AudioClip? _lostGame;
    public AudioClip? _wonGame;
    private AudioSource? _audioSource;

    protected override void Awake() => _audioSource = GetComponent<AudioSource>();

    public void PlayPuckCollision() => PlayOnce(_puckCollision);

    public void PlayGoal() => PlayOnce(_goal);

    public void PlayLostGame() => PlayOnce(_lostGame);

    public void PlayWonGame() => PlayOnce(_wonGame);

    private void PlayOnce(AudioClip? clip)
    {
        if (clip is not null)
        {
            _audioSource?.PlayOneShot(clip);
        }
    }
}
