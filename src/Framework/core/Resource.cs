namespace Pebblewick.Modules.CoreModule;

/// <summary>An amount of something the player holds, by identifier.</summary>
[Serializable]
public class Resource : Data
{
    public double Value;

    public string? Id;

    public Resource()
    {
    }

    public Resource(string id)
    {
        Id = id;
    }
}
