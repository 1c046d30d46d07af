using System.Text.Json.Serialization;

namespace DefaultNamespace;

/// <summary>The ads policy document as the backend sends it.</summary>
public sealed class AdsServerConfig
{
    [JsonPropertyName("interstitial")]
    public SharedServerAdUnit? Interstitial { get; set; }

    [JsonPropertyName("rewarded")]
    public SharedServerAdUnit? Rewarded { get; set; }

    [JsonPropertyName("banner")]
    public BaseAdUnit? Banner { get; set; }
}
