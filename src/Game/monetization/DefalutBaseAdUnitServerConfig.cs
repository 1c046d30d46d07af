namespace _Scripts;

/// <summary>Fallback entry of the banner: shown or not.</summary>
public class DefalutBaseAdUnitServerConfig
{
    public bool Enabled = true;
}
