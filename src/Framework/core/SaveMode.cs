namespace Pebblewick.Modules.CoreModule;

/// <summary>Whether a stored value is persisted when it is set.</summary>
public enum SaveMode
{
    Save = 0,
    NotSave = 1,
}
