using Swarmline.Engine.Logging;
using Swarmline.Engine.Tracing;

namespace Swarmline.Engine.Platform;

/// <summary>
/// Haptic pulses. The engine only records and announces them: the presenter subscribes to
/// <see cref="Pulsed"/> and realises them (a screen shake on the desktop); each is traced as a
/// <c>haptic</c> event and counted per kind.
/// </summary>
public sealed class Haptics
{
    private readonly Trace _trace;
    private readonly HandlerList<Action<HapticKind>> _pulsed;
    private readonly int[] _counts = new int[4];

    // Made with the haptics: a lambda's cached delegate would be made at the first pulse, in play.
    private readonly Action<Action<HapticKind>, HapticKind> _call = static (handler, k) => handler(k);

    /// <summary>Pulses traced to <paramref name="trace"/>; subscriber failures go to <paramref name="log"/>.</summary>
    /// <exception cref="ArgumentNullException">The log or the trace is null.</exception>
    public Haptics(Log log, Trace trace)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(trace);
        _trace = trace;
        _pulsed = new HandlerList<Action<HapticKind>>(log, "Haptics.Pulsed");
    }

    /// <summary>Raised on every pulse, on the thread that asked for it (the main thread in the game).</summary>
    public event Action<HapticKind>? Pulsed
    {
        add => _pulsed.Add(value);
        remove => _pulsed.Remove(value);
    }

    /// <summary>Pulses since start-up, all kinds.</summary>
    public int TotalCount { get; private set; }

    /// <summary>The trace and display name of a kind ("Light", "Success", "Warning", "Failure").</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a defined kind.</exception>
    internal static string NameOf(HapticKind kind) => kind switch
    {
        HapticKind.Light => "Light",
        HapticKind.Success => "Success",
        HapticKind.Warning => "Warning",
        HapticKind.Failure => "Failure",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a haptic kind."),
    };

    /// <summary>Asks for one pulse: traced, counted, and announced to <see cref="Pulsed"/> at once.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a defined kind.</exception>
    public void Pulse(HapticKind kind)
    {
        string name = NameOf(kind);
        _counts[(int)kind]++;
        TotalCount++;
        _trace.Haptic(name);
        _pulsed.Raise(kind, _call);
    }

    /// <summary>Pulses of one kind since start-up.</summary>
    public int CountOf(HapticKind kind)
    {
        _ = NameOf(kind);
        return _counts[(int)kind];
    }

    /// <summary>Subscribes to <see cref="Pulsed"/>; dispose the result to unsubscribe.</summary>
    public IDisposable Subscribe(Action<HapticKind> handler) => _pulsed.Subscribe(handler);
}
