using System.Text.Json.Serialization;

namespace DefaultNamespace;

/// <summary>The backend's answer to a revenue record.</summary>
public sealed class ResponceData
{
    [JsonPropertyName("message")]
    public string? message;

    [JsonPropertyName("status")]
    public string? status;
}
