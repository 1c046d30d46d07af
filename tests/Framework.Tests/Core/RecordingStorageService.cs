/*
 * Lets storage tests check both results and traffic: calls are appended to Calls as short texts in
 * order, and SetData and GetData share the Values dictionary.
 */
using Pebblewick.Modules.CoreModule;

namespace Swarmline.Framework.Tests.Core;

/// <summary>A storage service in memory that records what it was asked.</summary>
internal sealed class RecordingStorageService : IDataStorageService
{
    /// <summary>
    /// Tests fill this directly to change stored data without adding a line to Calls.
    /// </summary>
    public Dictionary<string, object?> Values { get; } = new();

    public List<string> Calls { get; } = new();

    public T? GetData<T>(string key)
    {
        Calls.Add($"get {key}");
        // A missing key gives the default of T. The stored type must match: an int read as long
        // fails in the cast.
        return Values.TryGetValue(key, out object? v) ? (T?)v : default;
    }

    public void RemoveData(string key) => Calls.Add($"remove {key}");

    public void SetData<T>(string key, T data, SaveMode saveMode)
    {
        Calls.Add($"set {key}={data} {saveMode}");
        Values[key] = data;
    }

    /// <summary>
    /// The callback is not kept, so SetData notifies nobody.
    /// </summary>
    public void AddUpdateDataListener<T>(object handler, string key, IDataStorageService.GenericCallback<T> onUpdateData) =>
        Calls.Add($"listen {handler} {key}");

    public void AddUpdateDataListenerWithUpdateData<T>(object handler, string key, IDataStorageService.GenericCallback<T> onUpdateData) =>
        Calls.Add($"listen-with-data {handler} {key}");

    public void RemoveUpdateDataListener<T>(object handler, string key, IDataStorageService.GenericCallback<T> onUpdateData) =>
        Calls.Add($"unlisten {handler} {key}");

    public void RemoveAllUpdateDataListenersOnObject(object handler) => Calls.Add($"unlisten-all {handler}");

    public StorageData<T> CreateDataWrapper<T>(object handler, string key) => new(handler, this, key);
}
