namespace _Scripts;

/// <summary>Fallback entry of one availability gate; the initial values are those of a new entry.</summary>
public class DefaultAdUnitServerServerConfig : DefalutBaseAdUnitServerConfig
{
    public float Delay_before_start = 10.0f;

    public float Cooldown_time = 60.0f;

    public int Max_count_show = 7;

    public DefaultAdUnitServerServerConfig() => Enabled = true;
}
