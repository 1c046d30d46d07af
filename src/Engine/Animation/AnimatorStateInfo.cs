namespace Swarmline.Engine.Animation;

/// <summary>What a state behaviour is told about the state being entered or left.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, double normalizedTime)
    {
        State = state;
        NormalizedTime = normalizedTime;
    }

    public AnimatorState State { get; }

    public string Name => State.Name;

    /// <summary>Seconds of one play of the state at speed 1.</summary>
    public float Length => State.Length;

    public bool Loop => State.Loop;

    /// <summary>Plays of the state so far: 0 on entry, 1 at the end of the first play.</summary>
    public double NormalizedTime { get; }

    public bool IsName(string name) => string.Equals(State.Name, name, StringComparison.Ordinal);
}
