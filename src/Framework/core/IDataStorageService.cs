namespace Pebblewick.Modules.CoreModule;

/// <summary>
/// Values by key, with change listeners kept per owner object. Where and how the values live is the
/// implementation's choice.
/// </summary>
public interface IDataStorageService
{
    /// <summary>Called with the new value of a key.</summary>
    delegate void GenericCallback<T>(T item);

    T? GetData<T>(string key);

    void RemoveData(string key);

    void SetData<T>(string key, T data, SaveMode saveMode);

    /// <summary>Calls <paramref name="onUpdateData"/> with the new value whenever <paramref name="key"/> changes; <paramref name="handler"/> owns the registration.</summary>
    void AddUpdateDataListener<T>(object handler, string key, GenericCallback<T> onUpdateData);

    void AddUpdateDataListenerWithUpdateData<T>(object handler, string key, GenericCallback<T> onUpdateData);

    void RemoveUpdateDataListener<T>(object handler, string key, GenericCallback<T> onUpdateData);

    /// <summary>Drops every registration owned by <paramref name="handler"/>, for all keys.</summary>
    void RemoveAllUpdateDataListenersOnObject(object handler);

    StorageData<T> CreateDataWrapper<T>(object handler, string key);
}
