/*
 * Checks that a synthesised loop carries a note's tail over its end into its start, and that notes
 * which do not fit the loop are refused.
 */
using Swarmline.Engine.Audio;

namespace Swarmline.Engine.Tests.Audio;

public sealed class ToneSynthLoopTests
{
    [Fact]
    public void A_note_ringing_past_the_end_Should_sound_on_from_the_start_so_the_loop_has_no_seam()
    {
        // A bell struck just before the end rings into the start of the next time round.
        short[] loop = ToneSynth.Loop(1f, [new ToneNote(0.95f, 0.2f, 440f, ToneVoice.Bell)]);

        Assert.Equal(ToneSynth.SampleRate, loop.Length);
        // The only note starts at 0.95 s, so sound in the first tenth can only be its wrapped
        // tail. The cast to int matters because Math.Abs throws for short.MinValue.
        Assert.True(loop.AsSpan(0, ToneSynth.SampleRate / 10).ToArray().Max(s => Math.Abs((int)s)) > short.MaxValue / 4);
        // The last and first samples are neighbours when the loop repeats, so a large step between
        // them would click.
        Assert.True(Math.Abs(loop[0] - loop[^1]) < 2000, $"the seam jumps from {loop[^1]} to {loop[0]}");
        Assert.InRange(loop.Max(s => Math.Abs((int)s)), (int)(0.69f * short.MaxValue), (int)(0.71f * short.MaxValue));
    }

    /// <summary>
    /// A start equal to the loop's length is already outside it.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0.5f)]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.5f, float.PositiveInfinity)]
    public void A_note_outside_the_loop_or_not_held_Should_be_refused_with_its_index(float start, float length)
    {
        // The first note is valid, so the zero-based index in the message must be 1.
        ArgumentException e = Assert.Throws<ArgumentException>(() => ToneSynth.Loop(1f, [new ToneNote(0f, 0.1f, 220f, ToneVoice.Pluck), new ToneNote(start, length, 220f, ToneVoice.Pluck)]));

        Assert.StartsWith("Note 1 ", e.Message, StringComparison.Ordinal);
    }
}
