/*
 * Checks that AssetProvider remembers what AssetLoader gave it, with one entry per requested type
 * and path. The constructor creates the engine first, because the provider is handed no loader and
 * still has to find the objects registered in this engine. Tests register objects in memory, ask
 * once, change the registrations and ask again. Single and array requests read the same entries,
 * and misses are remembered too.
 */
using Pebblewick.Modules.CoreModule.AssetManagement;
using Swarmline.Engine;
using Swarmline.Engine.Assets;
using Swarmline.Engine.Scenes;

namespace Swarmline.Framework.Tests.Core;

// Each load is made visible by changing what the loader holds after the first call: a provider that
// loaded again would see the change.
public sealed class AssetProviderTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 1);
    private readonly AssetLoader _loader;
    private readonly AssetProvider _provider;

    public AssetProviderTests()
    {
        _loader = _engine.Assets;
        // The random name leads to a folder that is not created, so a result can come from
        // registered objects alone.
        _loader.RootDirectory = Path.Combine(Path.GetTempPath(), "swarmline-no-assets-" + Guid.NewGuid().ToString("N"));
        _provider = new AssetProvider();
    }

    public void Dispose() => _engine.Dispose();

    public sealed class Tuning
    {
        public int value;
    }

    [Fact]
    public void GetAsset_should_load_once_per_type_and_path_and_return_the_same_object()
    {
        var tuning = new Tuning { value = 3 };
        _loader.Register("configs/tuning", tuning);

        Tuning? first = _provider.GetAsset<Tuning>("configs/tuning");
        _loader.Unregister("configs/tuning", tuning);
        _loader.Register("configs/tuning", new Tuning { value = 4 });
        Tuning? second = _provider.GetAsset<Tuning>("configs/tuning");

        Assert.Same(tuning, first);
        Assert.Same(tuning, second);
    }

    [Fact]
    public void A_miss_should_stay_cached_and_read_back_as_one_empty_element()
    {
        Assert.Null(_provider.GetAsset<Tuning>("configs/later"));
        _loader.Register("configs/later", new Tuning());

        Assert.Null(_provider.GetAsset<Tuning>("configs/later"));
        // The remembered miss reads back as an array of length one holding null, not as an empty
        // array, so callers must check elements and not just the length.
        Tuning?[] all = _provider.GetAssets<Tuning>("configs/later");

        Assert.Null(Assert.Single(all));
    }

    [Fact]
    public void The_same_path_should_load_once_for_each_type()
    {
        var template = new Template("bee", _ => { });
        var tuning = new Tuning();
        _loader.Register("shared", template);

        Assert.Same(template, _provider.GetAsset<Template>("shared"));
        _loader.Register("shared", tuning);
        Assert.Same(tuning, _provider.GetAsset<Tuning>("shared"));
        // Asking for object is a third key for this path. Both registered objects would fit, and
        // the template, registered first, is the answer.
        Assert.Same(template, _provider.GetAsset<object>("shared"));
    }

    [Fact]
    public void GetAssets_and_GetAsset_should_share_one_cache()
    {
        var a = new Tuning { value = 1 };
        var b = new Tuning { value = 2 };
        _loader.Register("levels/a", a);
        _loader.Register("levels/b", b);

        Tuning?[] loaded = _provider.GetAssets<Tuning>("levels");
        _loader.Unregister("levels/a", a);
        // The array request filled the entry for "levels", so the single request returns its first
        // element, a, although a has left the loader by now.
        Tuning? one = _provider.GetAsset<Tuning>("levels");
        Tuning?[] again = _provider.GetAssets<Tuning>("levels");

        Assert.Equal(new[] { a, b }, loaded);
        Assert.Same(a, one);
        Assert.Equal(new[] { a, b }, again);
        // Each array request returns a new array with the same elements, so writing into one
        // result does not alter the other.
        Assert.NotSame(loaded, again);

        // In the opposite order, a path first read singly comes back as an array of one.
        Tuning? single = _provider.GetAsset<Tuning>("levels/b");
        Assert.Equal(new[] { single }, _provider.GetAssets<Tuning>("levels/b"));
    }

    [Fact]
    public void A_path_that_leaves_the_assets_folder_should_be_refused_and_not_cached()
    {
        // A stored miss would make the second call return an array holding null instead of
        // throwing. Assert.Throws matches the exact type, so the null path needs its own
        // exception.
        Assert.Throws<ArgumentException>(() => _provider.GetAsset<Tuning>("../outside"));
        Assert.Throws<ArgumentException>(() => _provider.GetAssets<Tuning>("../outside"));
        Assert.Throws<ArgumentNullException>(() => _provider.GetAsset<Tuning>(null!));
    }
}
