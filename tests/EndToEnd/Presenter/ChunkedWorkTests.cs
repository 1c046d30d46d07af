/*
 * Runs ChunkedWork over index ranges split into chunks and counts, once Run has returned, what the
 * chunk bodies did. xUnit builds the class anew for each test case, so one worker object serves
 * all the runs inside a case.
 */
using Swarmline.Engine.Desktop.Rendering;

namespace Swarmline.EndToEnd.Tests.Presenter;

public sealed class ChunkedWorkTests : IDisposable
{
    private readonly ChunkedWork _work = new(3, "test helpers");

    public void Dispose() => _work.Dispose();

    [Theory]
    [InlineData(1, 64)]
    [InlineData(64, 64)]
    [InlineData(1000, 64)]
    [InlineData(10_007, 100)]
    public void Every_index_Should_be_done_exactly_once_in_every_run(int count, int chunk)
    {
        int[] visits = new int[count];
        Action<int, int> body = (start, end) =>
        {
            for (int i = start; i < end; i++)
            {
                // visits is not cleared between runs, so after run 3 each entry must be 3, and an
                // index skipped or done twice shows up. Count 10,007 with chunk 100 leaves a short
                // chunk of 7.
                Interlocked.Increment(ref visits[i]);
            }
        };

        for (int run = 1; run <= 200; run++)
        {
            _work.Run(count, chunk, body);

            Assert.All(visits, v => Assert.Equal(run, v));
        }
    }

    [Fact]
    public void A_failing_chunk_Should_fail_the_run_and_leave_the_next_run_working()
    {
        int calls = 0;
        InvalidOperationException failure = Assert.Throws<InvalidOperationException>(() => _work.Run(1000, 10, (start, _) =>
        {
            // Counted before the throw, so the failing chunk is included: 1000 / 10 gives 100
            // calls, which shows that one failure does not stop the others.
            Interlocked.Increment(ref calls);
            if (start == 500)
            {
                throw new ArgumentException("chunk 50");
            }
        }));
        int done = 0;
        _work.Run(1000, 10, (start, end) => Interlocked.Add(ref done, end - start));

        Assert.IsType<ArgumentException>(failure.InnerException);
        Assert.Equal(100, calls);
        Assert.Equal(1000, done);
    }
}
