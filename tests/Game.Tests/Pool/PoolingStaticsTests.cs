/*
 * Checks the static helpers of the pooling system: delayed deactivation, finding the current pool,
 * and playing effects and sounds. Each test gets a fresh engine, adds a pool where it needs one,
 * and steps the engine by hand so that delays are counted in known slices of game time. The
 * helpers take no pool argument and find it through the static Instance, which is why several
 * tests add a pool and ignore the result.
 */
using Swarmline.Engine;
using Swarmline.Engine.Audio;
using Swarmline.Engine.Effects;
using Swarmline.Engine.Logging;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests.Pool;

public sealed class PoolingStaticsTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 1);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Adds a further pool on each call; the Instance tests depend on having two at once.
    /// </summary>
    private PoolingSystem AddPool() => new GameObject(_engine, "pool").AddComponent<PoolingSystem>();

    /// <summary>Hands an object back with no delay in its first update, when the frame's routines have not run yet.</summary>
    private sealed class ReturnsInUpdate : Component
    {
        public GameObject? Target;

        protected override void Update()
        {
            if (Target is not null)
            {
                PoolingSystem.DestroyAPS(Target, 0f);
                // Cleared so the request is made once; later frames must not restart the wait.
                Target = null;
            }
        }
    }

    [Fact]
    public void A_time_below_zero_should_deactivate_at_once()
    {
        AddPool();
        var coin = new GameObject(_engine, "coin");

        // A negative time skips the wait altogether: the coin is inactive before any frame has
        // run.
        PoolingSystem.DestroyAPS(coin, -1f);

        Assert.False(coin.ActiveSelf);
    }

    [Fact]
    public void A_time_of_zero_should_deactivate_in_the_next_frame()
    {
        AddPool();
        var coin = new GameObject(_engine, "coin");

        PoolingSystem.DestroyAPS(coin, 0f);
        // Zero is not "now": the object stays active until the engine steps.
        Assert.True(coin.ActiveSelf);
        _engine.Step(0.1f);

        Assert.False(coin.ActiveSelf);
    }

    [Fact]
    public void A_time_of_zero_asked_for_during_an_update_should_still_wait_for_the_next_frame()
    {
        AddPool();
        var coin = new GameObject(_engine, "coin");
        // The request is made midway through the first step, before that frame's routines run. A
        // wait that ended at the next routine pass would switch the coin off in the same frame, so
        // the coin must outlive step one and go in step two.
        new GameObject(_engine, "caller").AddComponent<ReturnsInUpdate>().Target = coin;

        _engine.Step(0.1f);
        Assert.True(coin.ActiveSelf);
        _engine.Step(0.1f);

        Assert.False(coin.ActiveSelf);
    }

    [Fact]
    public void A_positive_time_should_deactivate_once_that_much_game_time_has_passed()
    {
        AddPool();
        var coin = new GameObject(_engine, "coin");

        PoolingSystem.DestroyAPS(coin, 0.5f);
        // Four steps reach 0.4 of the 0.5 seconds, so the coin is still active; the fifth
        // completes the delay.
        for (int i = 0; i < 4; i++)
        {
            _engine.Step(0.1f);
        }
        Assert.True(coin.ActiveSelf);
        _engine.Step(0.1f);

        Assert.False(coin.ActiveSelf);
    }

    [Fact]
    public void The_delayed_deactivation_should_run_on_the_pool()
    {
        PoolingSystem pool = AddPool();
        var coin = new GameObject(_engine, "coin");

        PoolingSystem.DestroyAPS(coin, 1f);
        // Switching the pool off stops the routine it carries, so the coin is still active after
        // 1.5 seconds although its delay was 1. Pending returns are lost with the pool.
        pool.GameObject.SetActive(false);
        for (int i = 0; i < 15; i++)
        {
            _engine.Step(0.1f);
        }

        Assert.True(coin.ActiveSelf);
    }

    [Fact]
    public void Without_a_pool_the_delay_should_still_hold_and_be_warned_about()
    {
        var sink = new MemoryLogSink();
        _engine.Log.AddSink(sink);
        var coin = new GameObject(_engine, "coin");

        // There is no pool in this test. The delay still runs its two steps of 0.1, and the
        // warning names the object so the caller can be traced.
        PoolingSystem.DestroyAPS(coin, 0.2f);
        _engine.Step(0.1f);
        Assert.True(coin.ActiveSelf);
        _engine.Step(0.1f);

        Assert.False(coin.ActiveSelf);
        Assert.True(sink.Contains(LogLevel.Warning, "coin"));
    }

    [Fact]
    public void Bad_arguments_should_be_refused()
    {
        var coin = new GameObject(_engine, "coin");

        Assert.Throws<ArgumentNullException>(() => PoolingSystem.DestroyAPS(null!));
        Assert.Throws<ArgumentNullException>(() => PoolingSystem.DestroyAPS(null!, 1f));
        // NaN compares false with everything, so it would slip past a plain range check and needs
        // a refusal of its own. The coin must be untouched afterwards.
        Assert.Throws<ArgumentOutOfRangeException>(() => PoolingSystem.DestroyAPS(coin, float.NaN));
        Assert.True(coin.ActiveSelf);
    }

    [Fact]
    public void Instance_should_find_the_pool_of_the_loaded_scenes_and_find_again_after_it_is_destroyed()
    {
        Assert.Null(PoolingSystem.Instance);
        PoolingSystem first = AddPool();
        Assert.Same(first, PoolingSystem.Instance);

        PoolingSystem second = AddPool();
        // A second pool does not displace the one already found.
        Assert.Same(first, PoolingSystem.Instance);
        _engine.Destroy(first.GameObject);

        // No step runs after Destroy, so Instance has to notice at once that the pool it held is
        // gone and search again.
        Assert.Same(second, PoolingSystem.Instance);
    }

    [Fact]
    public void Instance_should_not_hand_out_the_pool_of_another_engine()
    {
        AddPool();
        Assert.NotNull(PoolingSystem.Instance);

        using var other = new EngineContext(seed: 2);

        // The first engine and its pool are still alive here, so a remembered pool must not be
        // returned once another engine has been created.
        Assert.Null(PoolingSystem.Instance);
    }

    [Fact]
    public void The_extension_should_hand_back_the_second_object_when_it_lives_and_the_first_otherwise()
    {
        AddPool();
        var first = new GameObject(_engine, "first");
        var second = new GameObject(_engine, "second");
        var dead = new GameObject(_engine, "dead");
        _engine.Destroy(dead);

        // With two live objects the argument is returned and the receiver is left alone, hence the
        // pair (true, false).
        first.DestroyAPS(second, -1f);
        Assert.Equal((true, false), (first.ActiveSelf, second.ActiveSelf));

        // A destroyed argument counts as missing, as null does further down, so the receiver is
        // handed back in its place.
        first.DestroyAPS(dead, -1f);
        Assert.False(first.ActiveSelf);

        var third = new GameObject(_engine, "third");
        third.DestroyAPS(null, -1f);
        Assert.False(third.ActiveSelf);
    }

    [Fact]
    public void PlayEffect_should_emit_on_a_particle_effect_and_do_nothing_elsewhere()
    {
        var burst = new GameObject(_engine, "burst");
        ParticleEffect effect = burst.AddComponent<ParticleEffect>();
        var plain = new GameObject(_engine, "plain");

        burst.PlayEffect(12);
        PoolingSystem.PlayEffect(burst, 3);
        plain.PlayEffect(5);
        // A negative count adds nothing and takes nothing away, so the total is 12 + 3 = 15. The
        // object without an effect is passed over without an error.
        PoolingSystem.PlayEffect(burst, -4);

        Assert.Equal(15, effect.EmittedCount);
    }

    [Fact]
    public void PlaySound_should_play_the_sources_own_clip_once_over_what_it_plays()
    {
        var speaker = new GameObject(_engine, "speaker");
        AudioSource source = speaker.AddComponent<AudioSource>();
        source.Clip = new AudioClip(GameSounds.Coin, 0.5f);
        source.Play();
        var silent = new GameObject(_engine, "silent");
        AudioSource noClip = silent.AddComponent<AudioSource>();

        // The source is already playing, so this makes the second play. An object with a source
        // but no clip, and one with no source at all, are both ignored quietly.
        speaker.PlaySound();
        PoolingSystem.PlaySound(silent);
        new GameObject(_engine, "plain").PlaySound();

        Assert.Equal(2, source.PlayCount);
        Assert.True(source.IsPlaying);
        Assert.Equal(0, noClip.PlayCount);
    }
}
