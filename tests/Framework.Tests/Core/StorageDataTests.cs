/*
 * Checks StorageData, a wrapper that holds one stored value for an owner and a key. It loads the
 * value when built, answers reads from its own copy and writes each change straight to the
 * service. RecordingStorageService supplies the values and logs the calls, so the tests can
 * compare the exact traffic.
 */
using Pebblewick.Modules.CoreModule;

namespace Swarmline.Framework.Tests.Core;

public sealed class StorageDataTests
{
    private readonly RecordingStorageService _service = new();

    [Fact]
    public void A_new_wrapper_should_load_its_value_at_once_and_Update_should_reload_it()
    {
        _service.Values["coins"] = 40;
        var coins = new StorageData<int>("owner", _service, "coins");
        Assert.Equal(40, coins.Value);

        _service.Values["coins"] = 55;
        // The store already holds 55, but the wrapper keeps 40 until Update. The log shows two
        // gets in total, so reading Value does not reach the service.
        Assert.Equal(40, coins.Value);
        coins.Update();

        Assert.Equal(55, coins.Value);
        Assert.Equal(new[] { "get coins", "get coins" }, _service.Calls);
    }

    [Fact]
    public void Writing_the_value_twice_should_write_through_twice_with_Save()
    {
        var coins = new StorageData<int>("owner", _service, "coins");

        coins.Value = 5;
        coins.Value = 7;
        coins.Save();

        // Each assignment writes at once, and Save writes the current 7 again even though nothing
        // changed since.
        Assert.Equal(new[] { "get coins", "set coins=5 Save", "set coins=7 Save", "set coins=7 Save" }, _service.Calls);
        Assert.Equal(7, coins.Value);
    }

    [Fact]
    public void Listeners_should_be_registered_under_the_owner_and_key()
    {
        var level = new StorageData<string>("hub", _service, "level");
        IDataStorageService.GenericCallback<string?> onChange = _ => { };

        level.Subscribe(onChange!);
        level.Unsubscribe(onChange!);
        // Passes the owner without a key, so the request is not limited to "level".
        level.RemoveAllListeners();

        Assert.Equal(new[] { "get level", "listen hub level", "unlisten hub level", "unlisten-all hub" }, _service.Calls);
    }

    [Fact]
    public void Missing_arguments_should_be_refused()
    {
        // Owner, service and key are each tested alone, with the other two valid.
        Assert.Throws<ArgumentNullException>(() => new StorageData<int>(null!, _service, "k"));
        Assert.Throws<ArgumentNullException>(() => new StorageData<int>("owner", null!, "k"));
        Assert.Throws<ArgumentNullException>(() => new StorageData<int>("owner", _service, null!));
    }
}
