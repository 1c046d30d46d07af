namespace Swarmline.Engine.Json;

/// <summary>
/// Lets an object prepare its stored form before it is written and rebuild itself after it is read
/// (for example a dictionary flattened into two arrays). <see cref="JsonHelper"/> calls both on every
/// object it reads or writes, nested ones included; a collection type is notified only at the top level.
/// </summary>
public interface ISerializationCallbackReceiver
{
    /// <summary>Called just before the object is written; fill the stored form from the live one here.</summary>
    void OnBeforeSerialize();

    /// <summary>Called once the object has been read; rebuild the live form here. An exception fails the read with an error that names the type.</summary>
    void OnAfterDeserialize();
}
