/*
 * Checks how ButtonFrame.Take turns queued press and release events into the button states of one
 * frame. The tests feed it from QueueSource, hand the held state back in by reference from call to
 * call, and read the returned count of entries in a two-slot span. One frame can therefore report
 * two changes, and further events wait in the queue for the next call.
 */
using Swarmline.Engine.Desktop.Input;

namespace Swarmline.EndToEnd.Tests.Presenter;

public sealed class ButtonFrameTests
{
    // Events as letters: d = press, u = release; frames as the states each reported.
    [Theory]
    [InlineData("du", false, "du")]
    [InlineData("dudu", false, "du|du")]
    [InlineData("dududu", false, "du|du|du")]
    [InlineData("d", false, "d")]
    [InlineData("udu", true, "ud|u")]
    [InlineData("ddu", false, "du")]
    [InlineData("uu", false, "")]
    public void Every_click_Should_reach_a_frame_whole_and_in_order(string events, bool heldBefore, string frames)
    {
        var source = new QueueSource(events);
        bool held = heldBefore;
        var seen = new List<string>();
        Span<bool> states = stackalloc bool[2];
        for (int frame = 0; frame < 6; frame++)
        {
            // held carries over between frames, so a repeat adds no entry: in "ddu" the second d
            // matches the held state, leaving "du". With held true at the start, "udu" fills the
            // first frame with u and d, and the last u comes out in the second.
            int n = ButtonFrame.Take(source, ref held, pointerInWindow: true, states);
            // Empty frames leave no mark in seen, so six calls are enough for the three frames the
            // longest case needs.
            if (n > 0)
            {
                seen.Add(string.Concat(states[..n].ToArray().Select(s => s ? "d" : "u")));
            }
        }
        Assert.Equal(frames, string.Join("|", seen));
        Assert.False(source.HasWaiting);
    }

    [Fact]
    public void A_press_outside_the_window_Should_be_dropped_and_its_release_should_change_nothing()
    {
        var source = new QueueSource("du");
        bool held = false;
        Span<bool> states = stackalloc bool[2];

        int n = ButtonFrame.Take(source, ref held, pointerInWindow: false, states);

        // The dropped press leaves held false, so the release after it is no change either; both
        // events still leave the queue.
        Assert.Equal(0, n);
        Assert.False(held);
        Assert.False(source.HasWaiting);
    }

    [Fact]
    public void A_release_outside_the_window_Should_end_a_press_that_began_inside()
    {
        var source = new QueueSource("u");
        bool held = true;
        Span<bool> states = stackalloc bool[2];

        int n = ButtonFrame.Take(source, ref held, pointerInWindow: false, states);

        Assert.Equal(1, n);
        Assert.False(states[0]);
        Assert.False(held);
    }

    [Fact]
    public void Events_that_may_not_be_taken_yet_Should_wait()
    {
        var source = new QueueSource("du") { Takeable = 0 };
        bool held = false;
        Span<bool> states = stackalloc bool[2];

        Assert.Equal(0, ButtonFrame.Take(source, ref held, pointerInWindow: true, states));
        Assert.True(source.HasWaiting);
        source.Takeable = 2;
        Assert.Equal(2, ButtonFrame.Take(source, ref held, pointerInWindow: true, states));
    }

    private sealed class QueueSource(string events) : IButtonEventSource
    {
        private readonly Queue<bool> _events = new(events.Select(c => c == 'd'));

        public int Takeable { get; set; } = int.MaxValue;

        /// <summary>
        /// Ignores Takeable, so a test can tell an event that waits from one that was consumed.
        /// </summary>
        public bool HasWaiting => _events.Count > 0;

        public bool TryPeek(out bool down)
        {
            // Set first because && skips the queue's TryPeek once Takeable is used up, and down
            // needs a value on that path too.
            down = false;
            return Takeable > 0 && _events.TryPeek(out down);
        }

        public void Take()
        {
            _events.Dequeue();
            Takeable--;
        }
    }
}
