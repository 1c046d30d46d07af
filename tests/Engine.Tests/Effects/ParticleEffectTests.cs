/*
 * Checks how particle effects turn Play, Emit and Stop into requests queued on the engine's effect
 * system, and how their playing state follows game time. Effects come from NewEffect, which
 * attaches them to the test's own engine; the requests are then read back with Drain or
 * TryDequeue, as a presenter would. xUnit creates a new class instance for each test, so the queue
 * and its counters start fresh and Dispose ends that engine.
 */
using System.Numerics;
using Swarmline.Engine.Effects;

namespace Swarmline.Engine.Tests.Effects;

public sealed class ParticleEffectTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 1);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The preset doubles as the object's name. The position is set before the component is added,
    /// so requests made later carry the place given here.
    /// </summary>
    private ParticleEffect NewEffect(string preset, Vector3 at)
    {
        var go = new GameObject(_engine, preset);
        go.Transform.Position = at;
        ParticleEffect effect = go.AddComponent<ParticleEffect>();
        effect.Preset = preset;
        return effect;
    }

    [Fact]
    public void Plays_emissions_and_stops_should_reach_the_presenter_in_order_with_where_they_happened()
    {
        ParticleEffect confetti = NewEffect("Confetti", new Vector3(0f, 1f, 80f));
        confetti.BurstCount = 120;
        confetti.Loop = true;
        ParticleEffect puff = NewEffect("Puff", new Vector3(2f, 0f, 10f));

        confetti.Play();
        puff.Emit(15);
        // Moving the object between two emissions shows that a request holds the position at the
        // time of the call: the first must still say (2, 0, 10) after this move.
        puff.Transform.Position = new Vector3(3f, 0f, 11f);
        puff.Emit(5);
        confetti.Stop();
        // The effect is no longer playing here, so this second Stop must queue nothing; otherwise
        // Drain would return 5 instead of 4.
        confetti.Stop();

        var requests = new List<ParticleRequest>();
        Assert.Equal(4, _engine.Effects.Drain(requests));
        Assert.Equal(
            new[]
            {
                (ParticleRequestKind.Play, "Confetti", 120, new Vector3(0f, 1f, 80f)),
                (ParticleRequestKind.Emit, "Puff", 15, new Vector3(2f, 0f, 10f)),
                (ParticleRequestKind.Emit, "Puff", 5, new Vector3(3f, 0f, 11f)),
                (ParticleRequestKind.Stop, "Confetti", 0, new Vector3(0f, 1f, 80f)),
            },
            requests.Select(r => (r.Kind, r.Preset, r.Count, r.Position)));
        Assert.Equal(0, _engine.Effects.PendingCount);
        // The running total is 15 + 5 and survives the drain above.
        Assert.Equal(20, puff.EmittedCount);
    }

    [Fact]
    public void An_effect_should_play_for_its_duration_in_game_time_and_a_looping_one_until_stopped()
    {
        ParticleEffect blast = NewEffect("CoinBlast", Vector3.Zero);
        blast.Duration = 0.5f;
        ParticleEffect loop = NewEffect("Nova", Vector3.Zero);
        loop.Duration = 0.5f;
        loop.Loop = true;
        blast.Play();
        loop.Play();

        for (int i = 0; i < 4; i++)
        {
            _engine.Step(0.1f);
        }
        // Four steps of 0.1 make 0.4 of the 0.5 duration. The step at time scale 0 adds nothing,
        // and the next full step reaches 0.5 and ends the blast.
        Assert.True(blast.IsPlaying);
        _engine.Time.TimeScale = 0f;
        _engine.Step(0.1f);
        Assert.True(blast.IsPlaying);
        _engine.Time.TimeScale = 1f;
        _engine.Step(0.1f);

        Assert.False(blast.IsPlaying);
        Assert.True(loop.IsPlaying);
        loop.GameObject.SetActive(false);
        Assert.False(loop.IsPlaying);
    }

    [Fact]
    public void Requests_nobody_drains_should_make_room_for_new_ones_instead_of_piling_up()
    {
        ParticleEffect puff = NewEffect("Puff", Vector3.Zero);
        int total = EffectSystem.Capacity + 10;
        for (int i = 1; i <= total; i++)
        {
            puff.Emit(i);
        }

        Assert.Equal(EffectSystem.Capacity, _engine.Effects.PendingCount);
        Assert.Equal(10, _engine.Effects.DroppedCount);
        Assert.True(_engine.Effects.TryDequeue(out ParticleRequest oldest));
        // Counts run from 1 to Capacity + 10, so dropping the ten oldest leaves 11 at the front.
        Assert.Equal(11, oldest.Count);
    }

    [Fact]
    public void A_negative_emission_should_be_refused()
    {
        ParticleEffect puff = NewEffect("Puff", Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => puff.Emit(-1));
        // Zero is accepted without an exception but queues nothing, and the refused call before it
        // must not have left a request behind either.
        puff.Emit(0);
        Assert.Equal(0, _engine.Effects.PendingCount);
    }
}
