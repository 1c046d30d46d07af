/*
 * Wraps an advert unit's text key as a value that compares by ordinal text, so case counts, with
 * any other key implementation.
 */
namespace PebblewickGames.Ads;

public readonly struct AdUnitKey : IAdUnitKey, IEquatable<IAdUnitKey>
{
    public readonly string? StringValue;

    public AdUnitKey(string? key) => StringValue = key;

    string? IAdUnitKey.StringValue => StringValue;

    public bool Validate() => !string.IsNullOrEmpty(StringValue);

    public bool Equals(IAdUnitKey? key) => string.Equals(key?.StringValue, StringValue, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is IAdUnitKey key && Equals(key);

    public static bool operator ==(AdUnitKey left, AdUnitKey right) => left.Equals(right);

    public static bool operator !=(AdUnitKey left, AdUnitKey right) => !left.Equals(right);

    /// <summary>
    /// A default key holds null, which the ordinal comparer refuses to hash, so it gets 0.
    /// </summary>
    public override int GetHashCode() => StringValue is null ? 0 : StringComparer.Ordinal.GetHashCode(StringValue);
}
