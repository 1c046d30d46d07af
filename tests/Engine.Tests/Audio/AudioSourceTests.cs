/*
 * Checks how an audio source turns Play, PlayOneShot and Stop calls into requests, and how the
 * engine's volume, mute and clip limits shape them. A test makes a source through NewSource, calls
 * it, then reads the queue with Drain. Nothing is heard: the clips hold one dummy sample. xUnit
 * builds a new instance for each test, so the engine, its queue and its clock are not shared
 * between tests.
 */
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

    /// <summary>
    /// Takes the queued requests out, so a second call returns only what was queued since the
    /// first.
    /// </summary>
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
        // 0.8 source times 0.5 master gives 0.4; the one-shot's own scale of 0.5 halves that to
        // 0.2. Halving a float is exact, so the literals can be compared without a tolerance.
        Assert.Equal((AudioRequestKind.Play, "click", 0.4f), (requests[0].Kind, requests[0].Clip!.Name, requests[0].Volume));
        Assert.Equal((AudioRequestKind.PlayOneShot, "goal", 0.2f), (requests[1].Kind, requests[1].Clip!.Name, requests[1].Volume));
        // The one-shot of another clip leaves the assigned clip in place.
        Assert.Same(_click, source.Clip);
    }

    [Fact]
    public void A_clip_should_play_for_its_length_in_real_time_even_while_the_game_is_paused()
    {
        AudioSource source = NewSource();
        source.Clip = _click;
        _engine.Time.TimeScale = 0f;
        source.Play();
        // The click lasts 0.3 s: after 0.2 s it still plays, after 0.4 s it is over, though game
        // time stands still.
        _engine.Step(0.2f);
        Assert.True(source.IsPlaying);
        _engine.Step(0.2f);
        Assert.False(source.IsPlaying);

        // A one-shot does not count towards IsPlaying, which follows Play only.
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
        // Empties the queue of the Play request, so that the later drain can hold nothing but
        // stops.
        Drain();

        source.Stop();
        // The source is already quiet, so this second call must queue nothing.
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

        // Muting does not suppress the request; it is still queued, with volume 0.
        source.Mute = true;
        source.PlayOneShot(_click);
        Assert.Equal(0f, Assert.Single(Drain()).Volume);
        Assert.Throws<ArgumentNullException>(() => source.PlayOneShot(null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => Clip("bad", -1f));
    }

    [Fact]
    public void A_clip_with_a_minimum_interval_Should_start_at_most_once_per_interval_from_all_sources_while_others_play_on()
    {
        var catalog = new SoundCatalog();
        // Pop and coin share the same interval but are separate clips, so each must be limited on
        // its own.
        var pop = new AudioClip(catalog.Add("pop", () => new short[1]), 0.08f, minInterval: 0.07f);
        var coin = new AudioClip(catalog.Add("coin", () => new short[1]), 0.3f, minInterval: 0.07f);
        AudioSource a = NewSource(), b = NewSource();
        int pops = 0, coins = 0;

        // Ten thousand deaths spread over one second at 60 frames a second, and a coin each frame.
        for (int frame = 0; frame < 60; frame++)
        {
            // Integer division gives 166 pops a frame, 9,960 in all. They alternate between two
            // sources, so a limit kept per source would let through twice the expected starts.
            for (int i = 0; i < 10_000 / 60; i++)
            {
                (i % 2 == 0 ? a : b).PlayOneShot(pop);
            }
            b.PlayOneShot(coin);
            // Drained each frame, so the queue never holds more than one frame's starts and none
            // is dropped for want of room.
            foreach (AudioRequest r in Drain())
            {
                pops += r.Clip == pop ? 1 : 0;
                coins += r.Clip == coin ? 1 : 0;
            }
            _engine.Step(1f / 60f);
        }

        // A start every fifth frame: 0.083 s apart, the first frame of 0.07 s or more.
        Assert.Equal((12, 12), (pops, coins));
        Assert.Equal(0, _engine.Audio.DroppedCount);
        // 9,960 pops and 60 coins make 10,020 calls; 12 starts of each clip pass, and the rest
        // count as limited, not dropped.
        Assert.Equal(10_020 - 24, _engine.Audio.LimitedCount);
        // PlayCount rises only for starts that pass the limit, not for each call.
        Assert.Equal(24, a.PlayCount + b.PlayCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip(pop.Sound, 1f, -0.1f));
    }

    [Fact]
    public void A_clip_limit_Should_run_on_real_time_so_a_paused_game_does_not_silence_or_flood_it()
    {
        var click = new AudioClip(new SoundCatalog().Add("click", () => new short[1]), 0.05f, minInterval: 0.05f);
        AudioSource source = NewSource();
        _engine.Time.TimeScale = 0f;

        source.PlayOneShot(click);
        source.PlayOneShot(click);
        // 0.06 s of real time outlasts the 0.05 s interval, so the third call passes while the
        // second, made at the same instant as the first, does not.
        _engine.Step(0.06f);
        source.PlayOneShot(click);

        Assert.Equal(2, Drain().Count);
    }

    /// <summary>
    /// Muting overrides both levels, hence 0 for effects and music alike in the last two rows.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.6f)]
    [InlineData(true, false, 0.3f)]
    [InlineData(false, true, 0f)]
    [InlineData(true, true, 0f)]
    public void A_request_Should_say_whether_it_is_music_so_the_players_level_for_its_kind_applies(bool music, bool muted, float level)
    {
        AudioSource source = NewSource();
        source.IsMusic = music;
        source.Clip = _goal;
        source.Loop = true;
        _engine.Audio.EffectsVolume = 0.6f;
        _engine.Audio.MusicVolume = 0.3f;
        _engine.Audio.Muted = muted;

        source.Play();

        // A muted engine still queues the request; the mute shows in LevelOf.
        AudioRequest request = Assert.Single(Drain());
        Assert.Equal((music, true), (request.IsMusic, request.Loop));
        Assert.Equal(level, _engine.Audio.LevelOf(request.IsMusic));
    }

    /// <summary>
    /// The length is passed apart from the samples, so a single sample can serve a clip of any
    /// length.
    /// </summary>
    private static AudioClip Clip(string name, float length) => new(new SoundCatalog().Add(name, () => new short[1]), length);
}
