/*
 * Tests the timer that spaces out repeated attempts with growing waits. NextAttempt starts a wait
 * on the engine context, and the callback runs when the test has stepped the context far enough.
 */
using PebblewickGames.Ads.Common;
using Swarmline.Engine;

namespace Swarmline.Framework.Tests.Ads;

public sealed class RetryTimerTests : IDisposable
{
    private readonly EngineContext _context = new();

    public void Dispose() => _context.Dispose();

    /// <summary>
    /// Both waits begin at time 0 and last 1 s and 2 s, so they end one step apart. The second
    /// attempt does not replace the first, and firing does not lower the attempt count.
    /// </summary>
    [Fact]
    public void Every_attempt_starts_a_wait_of_its_own_that_is_never_cancelled()
    {
        int calls = 0;
        var timer = new RetryTimer(new EngineRoutineRunner(_context), () => calls++);

        timer.NextAttempt();
        timer.NextAttempt();
        _context.Step(1f);
        Assert.Equal(1, calls);
        _context.Step(1f);

        Assert.Equal(2, calls);
        Assert.Equal(2, timer.RetryAttempt);
    }

    [Fact]
    public void Reset_makes_the_next_wait_one_second_again()
    {
        int calls = 0;
        var timer = new RetryTimer(new EngineRoutineRunner(_context), () => calls++);
        timer.NextAttempt();
        timer.NextAttempt();
        // One step of 3 s passes the ends of both the 1 s and the 2 s wait.
        _context.Step(3f);
        Assert.Equal(2, calls);

        timer.Reset();
        // Without the reset this third wait would last 4 s. Now it ends after exactly 1 s: not at
        // 0.75, but at 0.75 + 0.25.
        timer.NextAttempt();
        _context.Step(0.75f);
        Assert.Equal(2, calls);
        _context.Step(0.25f);

        Assert.Equal(3, calls);
    }

    /// <summary>
    /// The error comes from the constructor, before any attempt is made.
    /// </summary>
    [Fact]
    public void A_null_runner_is_refused()
    {
        Assert.Throws<ArgumentNullException>(() => new RetryTimer(null!, null));
    }
}
