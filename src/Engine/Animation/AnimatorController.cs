namespace Swarmline.Engine.Animation;

/// <summary>
/// Shared animation data, set up with the scene: named states (the first one added is the default),
/// float parameters with their defaults. Many animators may use one controller.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floatDefaults = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedNames = new(StringComparer.Ordinal);

    /// <summary>An empty controller; <paramref name="name"/> appears in warnings about missing states.</summary>
    public AnimatorController(string name = "Controller")
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    /// <summary>The name warnings about missing states give.</summary>
    public string Name { get; }

    /// <summary>The state an animator enters first: the first state added; null while there is none.</summary>
    public AnimatorState? DefaultState { get; private set; }

    // The concrete type, so that copying the defaults into each animator allocates no enumerator.
    internal Dictionary<string, float> FloatDefaults => _floatDefaults;

    /// <summary>Adds a state of <paramref name="length"/> seconds.</summary>
    /// <exception cref="ArgumentException">The name is empty or already used.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The length is not a positive finite number.</exception>
    public AnimatorState AddState(string name, float length = 1f, bool loop = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A state's length must be a positive number of seconds.");
        }
        if (_states.ContainsKey(name))
        {
            throw new ArgumentException($"Controller '{Name}' already has a state '{name}'.", nameof(name));
        }
        var state = new AnimatorState(name, length, loop);
        _states.Add(name, state);
        DefaultState ??= state;
        return state;
    }

    /// <summary>The state of that name (names match case-sensitively); null when there is none or the name is null.</summary>
    public AnimatorState? GetState(string name) => name is not null && _states.TryGetValue(name, out AnimatorState? s) ? s : null;

    /// <summary>Declares a float parameter and its starting value on every animator of this controller.</summary>
    public AnimatorController AddFloat(string name, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _floatDefaults[name] = defaultValue;
        return this;
    }

    /// <summary>True the first time a missing name is reported, so each one is logged once per controller.</summary>
    internal bool FirstWarning(string name) => _warnedNames.Add(name);
}
