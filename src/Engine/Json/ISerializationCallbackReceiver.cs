namespace Swarmline.Engine.Json;

/// <summary>
/// Lets an object prepare its stored form before it is written and rebuild itself after it is read
/// (for example a dictionary flattened into two arrays). <see cref="JsonHelper"/> calls both on every
/// object it reads or writes, nested ones included; a collection type is notified only at the top level.
/// </summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}
