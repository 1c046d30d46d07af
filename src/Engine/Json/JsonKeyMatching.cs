namespace Swarmline.Engine.Json;

/// <summary>How the keys of a JSON object are matched to a type's members.</summary>
public enum JsonKeyMatching
{
    /// <summary>A key that names a member exactly wins; otherwise a key equal to it ignoring case is used.</summary>
    ExactThenCaseInsensitive,

    /// <summary>Only exact keys; others are ignored.</summary>
    Exact,
}
