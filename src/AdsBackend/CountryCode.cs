namespace Swarmline.AdsBackend;

/// <summary>Two-letter country codes as the geo table and its answers carry them.</summary>
internal static class CountryCode
{
    public static bool IsValid(string? code) =>
        code is { Length: 2 } && char.IsAsciiLetterUpper(code[0]) && char.IsAsciiLetterUpper(code[1]);
}
