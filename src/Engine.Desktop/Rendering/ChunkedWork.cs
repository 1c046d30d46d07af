namespace Swarmline.Engine.Desktop.Rendering;

/// <summary>
/// Splits a read-only loop into chunks that a few helper threads and the caller take in turn. The
/// caller takes chunks too, so a helper that gets no core on a busy machine costs nothing: the
/// caller then does the chunks alone. Nothing is allocated per run.
/// </summary>
internal sealed class ChunkedWork : IDisposable
{
    private readonly Thread[] _helpers;
    private readonly SemaphoreSlim _go = new(0, int.MaxValue);
    private Action<int, int>? _body;
    private int _count;
    private int _chunkSize;
    private int _chunks;
    private int _done;
    private int _next;
    private volatile bool _stopping;
    private Exception? _failure;

    public ChunkedWork(int helpers, string name)
    {
        _helpers = new Thread[helpers];
        for (int i = 0; i < helpers; i++)
        {
            _helpers[i] = new Thread(Loop) { Name = name, IsBackground = true };
            _helpers[i].Start();
        }
    }

    /// <summary>Runs <paramref name="body"/>(start, end) over [0, <paramref name="count"/>) in chunks of <paramref name="chunkSize"/>; returns when every chunk is done. One run at a time.</summary>
    public void Run(int count, int chunkSize, Action<int, int> body)
    {
        int chunks = (count + chunkSize - 1) / chunkSize;
        if (chunks <= 1 || _helpers.Length == 0)
        {
            body(0, count);
            return;
        }
        _body = body;
        _count = count;
        _chunkSize = chunkSize;
        _chunks = chunks;
        _done = 0;
        _failure = null;
        // The ticket counter opens the run: a helper that takes a ticket of it finds the run's fields set.
        Volatile.Write(ref _next, 0);
        int asleep = _helpers.Length - _go.CurrentCount;
        if (asleep > 0)
        {
            _go.Release(Math.Min(asleep, chunks - 1));
        }
        TakeChunks();
        var spin = default(SpinWait);
        while (Volatile.Read(ref _done) < chunks)
        {
            spin.SpinOnce();
        }
        // Closed: a late helper's ticket is past the end.
        Volatile.Write(ref _next, int.MaxValue / 2);
        _body = null;
        if (_failure is { } failure)
        {
            throw new InvalidOperationException("A helper of the collection failed.", failure);
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _go.Release(_helpers.Length);
        foreach (Thread t in _helpers)
        {
            t.Join();
        }
        _go.Dispose();
    }

    private void Loop()
    {
        while (true)
        {
            _go.Wait();
            if (_stopping)
            {
                return;
            }
            TakeChunks();
        }
    }

    private void TakeChunks()
    {
        while (true)
        {
            int c = Interlocked.Increment(ref _next) - 1;
            // A ticket below the count belongs to the open run, which cannot end before this chunk does.
            if (c >= Volatile.Read(ref _chunks) || c < 0)
            {
                return;
            }
            int start = c * _chunkSize;
            try
            {
                _body!(start, Math.Min(_count, start + _chunkSize));
            }
            catch (Exception e)
            {
                _failure = e;
            }
            Interlocked.Increment(ref _done);
        }
    }
}
