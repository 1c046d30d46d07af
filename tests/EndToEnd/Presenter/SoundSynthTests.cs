/*
 * Checks the samples SoundSynth.Make generates for the known clip names, and that an unknown name
 * is refused with an exception naming it.
 */
using Swarmline.Engine.Desktop.Audio;

namespace Swarmline.EndToEnd.Tests.Presenter;

public sealed class SoundSynthTests
{
    [Theory]
    [InlineData("puck")]
    [InlineData("goal")]
    [InlineData("lose")]
    [InlineData("win")]
    [InlineData("coin")]
    [InlineData("pop")]
    public void Every_agreed_clip_Should_be_audible_short_and_start_and_end_in_silence(string name)
    {
        short[] samples = SoundSynth.Make(name);

        double seconds = samples.Length / (double)SoundSynth.SampleRate;
        Assert.InRange(seconds, 0.05, 1.5);
        // Widened to int because Math.Abs on a short throws for -32768, which has no positive
        // counterpart.
        int peak = samples.Max(s => Math.Abs((int)s));
        Assert.True(peak > short.MaxValue / 10, $"{name} peaks at {peak}");
        // A clip that starts or stops far from zero is heard as a click; 200 is about 0.6% of full
        // scale.
        Assert.True(Math.Abs((int)samples[0]) < 200 && Math.Abs((int)samples[^1]) < 200, $"{name} clicks at an end");
    }

    [Fact]
    public void An_unknown_clip_Should_be_refused_by_name()
    {
        var e = Assert.Throws<ArgumentException>(() => SoundSynth.Make("trumpet"));

        Assert.Contains("trumpet", e.Message, StringComparison.Ordinal);
    }
}
