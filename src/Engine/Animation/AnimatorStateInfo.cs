namespace Swarmline.Engine.Animation;

/// <summary>What a state behaviour is told about the state being entered or left.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, double normalizedTime)
    {
        State = state;
        NormalizedTime = normalizedTime;
    }

    /// <summary>The state entered or left.</summary>
    public AnimatorState State { get; }

    /// <summary>The state's name, as <see cref="Animator.Play(string)"/> takes it.</summary>
    public string Name => State.Name;

    /// <summary>Seconds of one play of the state at speed 1.</summary>
    public float Length => State.Length;

    /// <summary>True when the state repeats after its length; otherwise it holds its last pose.</summary>
    public bool Loop => State.Loop;

    /// <summary>Plays of the state so far: 0 on entry, 1 at the end of the first play.</summary>
    public double NormalizedTime { get; }
}
