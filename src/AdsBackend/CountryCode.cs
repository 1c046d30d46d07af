namespace Swarmline.AdsBackend;

/// <summary>Two-letter country codes as the geo table and its answers carry them.</summary>
internal static class CountryCode
{
    /// <summary>What a record carries while the game does not know the player's country yet.</summary>
    public const string Unknown = "None";

    public static bool IsValid(string? code) =>
        code is { Length: 2 } && char.IsAsciiLetterUpper(code[0]) && char.IsAsciiLetterUpper(code[1]);

    /// <summary>A code a revenue record may carry: two letters A-Z, or "None".</summary>
    public static bool IsValidInRecord(string? code) => code == Unknown || IsValid(code);
}
