using System.Text.Json.Serialization;

namespace DefaultNamespace;

/// <summary>A policy entry that only says whether its advert format is offered.</summary>
public class BaseAdUnit
{
    public BaseAdUnit(bool enabled) => Enabled = enabled;

    // The serialiser builds entries empty and fills them key by key.
    [JsonConstructor]
    public BaseAdUnit()
    {
    }

    [JsonPropertyName("enabled")]
    public bool Enabled { get; set; }
}
