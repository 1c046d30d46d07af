using System.Text.Json.Serialization;

namespace DefaultNamespace;

/// <summary>The policy of one availability gate: start delay, cooldown after an offer and a cap per run (-1: none).</summary>
public class SharedServerAdUnit : BaseAdUnit
{
    public SharedServerAdUnit(bool enabled, float delayBeforeStart, float cooldownTime, int maxCountShow)
        : base(enabled)
    {
        Delay_before_start = delayBeforeStart;
        Cooldown_time = cooldownTime;
        Max_count_show = maxCountShow;
    }

    [JsonConstructor]
    public SharedServerAdUnit()
    {
    }

    [JsonPropertyName("delay_before_start")]
    public float Delay_before_start { get; set; }

    [JsonPropertyName("cooldown_time")]
    public float Cooldown_time { get; set; }

    [JsonPropertyName("max_count_show")]
    public int Max_count_show { get; set; }
}
