/*
 * Checks LoopVoice.Fill, which fills a whole buffer from a repeating loop and returns the position
 * to pass to the next call. The samples count up from 1, so a lost, doubled or silent sample
 * changes the sequence.
 */
using Swarmline.Engine.Desktop.Audio;

namespace Swarmline.EndToEnd.Tests.Presenter;

public sealed class LoopVoiceTests
{
    [Theory]
    [InlineData(5, 3)]
    [InlineData(5, 5)]
    [InlineData(3, 8)]
    [InlineData(7, 16)]
    public void Chunks_fed_one_after_another_Should_repeat_the_loop_without_a_sample_lost_or_doubled(int loopLength, int chunk)
    {
        short[] loop = Enumerable.Range(1, loopLength).Select(i => (short)i).ToArray();
        var streamed = new List<short>();
        short[] buffer = new short[chunk];
        int cursor = 0;

        for (int i = 0; i < 6; i++)
        {
            // With loop length 5 and chunk 3 the cursor runs 3, 1, 4, 2, 0, 3. A chunk longer than
            // the loop wraps several times within one call.
            cursor = LoopVoice.Fill(loop, cursor, buffer);
            streamed.AddRange(buffer);
        }

        Assert.Equal(Enumerable.Range(0, 6 * chunk).Select(i => loop[i % loopLength]), streamed);
        Assert.Equal(6 * chunk % loopLength, cursor);
    }

    [Fact]
    public void An_empty_loop_Should_feed_silence()
    {
        short[] buffer = [1, 2, 3];

        Assert.Equal(0, LoopVoice.Fill([], 0, buffer));
        Assert.Equal(new short[3], buffer);
    }
}
