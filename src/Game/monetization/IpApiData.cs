using System.Text.Json.Serialization;
using Swarmline.Engine.Json;

namespace DefaultNamespace;

public sealed partial class AdsService
{
    /// <summary>The geo-IP answer; only its country code is read.</summary>
    public sealed class IpApiData
    {
        private static readonly JsonReadOptions ReadOptions = new()
        {
            KeyMatching = JsonKeyMatching.Exact,
            EmptyAsDefault = true,
            NullAsDefault = true,
        };

        [JsonPropertyName("country_code")]
        public string? country_code;

        /// <summary>The record read from <paramref name="jsonString"/> with exact keys; null for an empty text.</summary>
        /// <exception cref="JsonFormatException">The text is not a JSON object of this shape.</exception>
        public static IpApiData? CreateFromJSON(string? jsonString) => JsonHelper.Deserialize<IpApiData>(jsonString, ReadOptions);
    }
}
