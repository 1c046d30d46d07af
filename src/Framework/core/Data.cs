namespace Pebblewick.Modules.CoreModule;

/// <summary>Common base of the module's serialisable data records.</summary>
[Serializable]
public class Data
{
}
