namespace Swarmline.Engine.Json;

/// <summary>
/// Lets an object prepare its stored form before it is written and rebuild itself after it is read
/// (for example a dictionary flattened into two arrays). <see cref="JsonHelper"/> calls both.
/// </summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}
