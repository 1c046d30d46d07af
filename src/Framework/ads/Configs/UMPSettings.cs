/*
 * Holds the consent prompt's switch, off unless the JSON sets it, and the test device list.
 */
using System.Text.Json.Serialization;

namespace PebblewickGames.Ads.Configs;

/// <summary>Settings of the user-consent prompt.</summary>
public sealed class UMPSettings
{
    [JsonInclude]
    [JsonPropertyName("_isEnable")]
    public bool IsEnable { get; private set; }

    /// <summary>
    /// A JSON null replaces the initial empty list, hence the fallback in IDTestDevices.
    /// </summary>
    [JsonInclude]
    [JsonPropertyName("_idTestDevices")]
    private List<string>? IdTestDevices { get; set; } = new();

    /// <summary>Identifiers of test devices.</summary>
    public IReadOnlyList<string> IDTestDevices => IdTestDevices ?? (IReadOnlyList<string>)Array.Empty<string>();
}
