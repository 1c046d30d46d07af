using Pebblewick.Modules.CoreModule;
using Swarmline.Engine.Timing;

namespace PebblewickGames.Ads.Common;

/// <summary>Asks for a new load after each failed one, after 1, 2, 4 ... 64 s of real time.</summary>
public sealed class RetryTimer
{
    private const int MaxExponent = 6;

    private readonly ICoroutineRunner _coroutineRunner;
    private readonly Action? _callback;
    private int _retryAttempt;

    /// <exception cref="ArgumentNullException"><paramref name="coroutineRunner"/> is null.</exception>
    public RetryTimer(ICoroutineRunner coroutineRunner, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(coroutineRunner);
        _coroutineRunner = coroutineRunner;
        _callback = callback;
    }

    /// <summary>Failed loads counted since the last successful load or reset.</summary>
    public int RetryAttempt => _retryAttempt;

    public void NextAttempt()
    {
        float delay = (float)Math.Pow(2, Math.Min(MaxExponent, _retryAttempt));
        if (_retryAttempt < int.MaxValue)
        {
            _retryAttempt++;
        }
        _coroutineRunner.StartCoroutine(WaitForSeconds(delay, _callback));
    }

    public void Reset() => _retryAttempt = 0;

    // Real time: a slowed or paused game must not stretch the wait for the next advert.
    private static IEnumerator<Wait> WaitForSeconds(float seconds, Action? callback)
    {
        yield return Wait.RealSeconds(seconds);
        callback?.Invoke();
    }
}
