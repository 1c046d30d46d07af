namespace Swarmline.Engine.Animation;

/// <summary>A named state of an <see cref="AnimatorController"/>: its length, whether it loops, its behaviours and trigger transitions.</summary>
public sealed class AnimatorState
{
    private readonly List<StateBehaviour> _behaviours = new();
    private readonly List<(string Trigger, string Target)> _transitions = new();

    internal AnimatorState(string name, float length, bool loop)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    /// <summary>Unique within its controller; what <see cref="Animator.Play(string)"/> and transitions name.</summary>
    public string Name { get; }

    /// <summary>Seconds of one play at speed 1.</summary>
    public float Length { get; }

    /// <summary>A looping state plays on; one that does not stays on its last pose (normalised time 1).</summary>
    public bool Loop { get; }

    internal IReadOnlyList<StateBehaviour> Behaviours => _behaviours;

    /// <summary>Attaches a behaviour, called in the order attached.</summary>
    public AnimatorState AddBehaviour(StateBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        _behaviours.Add(behaviour);
        return this;
    }

    /// <summary>Moves to state <paramref name="target"/> when trigger <paramref name="trigger"/> is set while this state plays.</summary>
    public AnimatorState AddTransition(string trigger, string target)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        ArgumentException.ThrowIfNullOrEmpty(target);
        _transitions.Add((trigger, target));
        return this;
    }

    internal string? FindTransition(HashSet<string> triggers, out string? trigger)
    {
        foreach ((string t, string target) in _transitions)
        {
            if (triggers.Contains(t))
            {
                trigger = t;
                return target;
            }
        }
        trigger = null;
        return null;
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
