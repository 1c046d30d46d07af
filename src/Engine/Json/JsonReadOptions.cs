namespace Swarmline.Engine.Json;

/// <summary>Choices for <see cref="JsonHelper.TryDeserialize{T}(string?, JsonReadOptions, out T, out string?)"/>.</summary>
public sealed class JsonReadOptions
{
    /// <summary>Exact-then-case-insensitive keys; empty text and "null" are errors.</summary>
    public static JsonReadOptions Default { get; } = new();

    /// <summary>Exact keys only; empty text and "null" are errors.</summary>
    public static JsonReadOptions ExactKeys { get; } = new() { KeyMatching = JsonKeyMatching.Exact };

    /// <summary>How object keys are matched to members; exact first, then ignoring case, unless set.</summary>
    public JsonKeyMatching KeyMatching { get; init; } = JsonKeyMatching.ExactThenCaseInsensitive;

    /// <summary>When true, an empty or blank text succeeds with the type's default instead of failing.</summary>
    public bool EmptyAsDefault { get; init; }

    /// <summary>When true, the text "null" succeeds with the type's default instead of failing.</summary>
    public bool NullAsDefault { get; init; }
}
