using System.Text.Json;

namespace Swarmline.AdsBackend.Policies;

/// <summary>The ads policy document served to one package.</summary>
public sealed record AdsPolicy(GatePolicy Interstitial, GatePolicy Rewarded, bool BannerEnabled)
{
    /// <summary>Used when neither the package nor a stored default is known.</summary>
    public static AdsPolicy BuiltInDefault { get; } = new(
        new GatePolicy(true, 10f, 60f, 7),
        new GatePolicy(true, 10f, 60f, 7),
        true);

    /// <summary>Writes the document with the keys the game reads: interstitial, rewarded, banner.</summary>
    public void WriteTo(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartObject();
        WriteGate(writer, "interstitial", Interstitial);
        WriteGate(writer, "rewarded", Rewarded);
        writer.WriteStartObject("banner");
        writer.WriteBoolean("enabled", BannerEnabled);
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    /// <summary>The document as a JSON text.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            WriteTo(writer);
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteGate(Utf8JsonWriter writer, string name, GatePolicy gate)
    {
        writer.WriteStartObject(name);
        writer.WriteBoolean("enabled", gate.Enabled);
        writer.WriteNumber("delay_before_start", gate.DelayBeforeStart);
        writer.WriteNumber("cooldown_time", gate.CooldownTime);
        writer.WriteNumber("max_count_show", gate.MaxCountShow);
        writer.WriteEndObject();
    }
}
