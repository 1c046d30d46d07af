namespace Pebblewick.Modules.CoreModule;

/// <summary>Marks a long-lived service of the module.</summary>
public interface IService
{
}
