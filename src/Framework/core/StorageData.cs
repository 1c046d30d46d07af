namespace Pebblewick.Modules.CoreModule;

/// <summary>
/// One stored value held in memory: every change is written through to the storage service, and
/// listeners are registered there under the owner object.
/// </summary>
public class StorageData<T>
{
    private readonly IDataStorageService _dataStorageService;
    private readonly string _key;
    private readonly object _handler;
    private T? _value;

    /// <summary>Keeps the three and loads the value at once.</summary>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public StorageData(object handler, IDataStorageService dataStorageService, string key)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentNullException.ThrowIfNull(dataStorageService);
        ArgumentNullException.ThrowIfNull(key);
        _dataStorageService = dataStorageService;
        _key = key;
        _handler = handler;
        Update();
    }

    /// <summary>The value as last loaded or set; setting it saves it.</summary>
    public T? Value
    {
        get => _value;
        set
        {
            _value = value;
            _dataStorageService.SetData(_key, _value, SaveMode.Save);
        }
    }

    /// <summary>Reloads the value from the service.</summary>
    public void Update() => _value = _dataStorageService.GetData<T>(_key);

    public void Subscribe(IDataStorageService.GenericCallback<T> onUpdateData) =>
        _dataStorageService.AddUpdateDataListener(_handler, _key, onUpdateData);

    public void Unsubscribe(IDataStorageService.GenericCallback<T> onUpdateData) =>
        _dataStorageService.RemoveUpdateDataListener(_handler, _key, onUpdateData);

    /// <summary>Drops every listener of the owner object, also those of other keys and other wrappers with the same owner.</summary>
    public void RemoveAllListeners() => _dataStorageService.RemoveAllUpdateDataListenersOnObject(_handler);

    /// <summary>Saves the value held in memory.</summary>
    public void Save() => _dataStorageService.SetData(_key, _value, SaveMode.Save);
}
