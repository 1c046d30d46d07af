using Swarmline.Engine.Audio;

namespace Swarmline.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 1);
    private readonly AudioClip _click = Clip("click", 0.3f);
    private readonly AudioClip _goal = Clip("goal", 1f);

    public void Dispose() => _engine.Dispose();

    private AudioSource NewSource()
    {
        AudioSource source = new GameObject(_engine, "speaker").AddComponent<AudioSource>();
        return source;
    }

    private List<AudioRequest> Drain()
    {
        var list = new List<AudioRequest>();
        _engine.Audio.Drain(list);
        return list;
    }

    [Fact]
    public void Play_and_one_shots_should_queue_requests_at_the_source_volume_times_master_and_scale()
    {
        AudioSource source = NewSource();
        source.Clip = _click;
        source.Volume = 0.8f;
        _engine.Audio.MasterVolume = 0.5f;

        source.Play();
        source.PlayOneShot(_goal, 0.5f);

        List<AudioRequest> requests = Drain();
        Assert.Equal(2, requests.Count);
        Assert.Equal((AudioRequestKind.Play, "click", 0.4f), (requests[0].Kind, requests[0].Clip!.Name, requests[0].Volume));
        Assert.Equal((AudioRequestKind.PlayOneShot, "goal", 0.2f), (requests[1].Kind, requests[1].Clip!.Name, requests[1].Volume));
        Assert.Same(_click, source.Clip);
    }

    [Fact]
    public void A_clip_should_play_for_its_length_in_real_time_even_while_the_game_is_paused()
    {
        AudioSource source = NewSource();
        source.Clip = _click;
        _engine.Time.TimeScale = 0f;
        source.Play();
        _engine.Step(0.2f);
        Assert.True(source.IsPlaying);
        _engine.Step(0.2f);
        Assert.False(source.IsPlaying);

        source.PlayOneShot(_goal);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stop_should_silence_what_sounds_and_do_nothing_when_all_is_quiet()
    {
        AudioSource source = NewSource();
        source.Clip = _goal;
        source.Loop = true;
        source.Play();
        Drain();

        source.Stop();
        source.Stop();

        List<AudioRequest> requests = Drain();
        Assert.Equal(AudioRequestKind.Stop, Assert.Single(requests).Kind);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Without_a_clip_play_should_do_nothing_and_a_muted_source_should_request_silence()
    {
        AudioSource source = NewSource();
        source.Play();
        Assert.Empty(Drain());

        source.Mute = true;
        source.PlayOneShot(_click);
        Assert.Equal(0f, Assert.Single(Drain()).Volume);
        Assert.Throws<ArgumentNullException>(() => source.PlayOneShot(null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => Clip("bad", -1f));
    }

    private static AudioClip Clip(string name, float length) => new(new SoundCatalog().Add(name, () => new short[1]), length);
}
