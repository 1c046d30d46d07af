/*
 * Exercises a PoolingSystem inside a real engine context: how it fills its lists, grows them,
 * hands copies out by template name and takes them back. Tests build a pool, usually through
 * MakePool, request copies with GetPooledItem or InstantiateAPS, then read pooledItems to see
 * which copies exist and in what order. That order matters, because the pool searches and recycles
 * by position in the list. xUnit constructs the class anew for each case, so no case sees
 * another's engine or copies.
 */
using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Scenes;

namespace Swarmline.Game.Tests.Pool;

public sealed class PoolingSystemTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 1);
    /// <summary>
    /// The tag differs from the name, so a test can tell a lookup by name from one by tag, and can
    /// see which template made a copy.
    /// </summary>
    private readonly Template _coin = new("coin", go => go.Tag = "Coin");
    private readonly Template _saw = new("saw", go => new GameObject(go.Context, "blade").Transform.SetParent(go.Transform, false));

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// With fillOnStart the lists already hold their copies when this returns, since the component
    /// wakes as the build scope closes. Without it, pooledItems is filled by the first request, so
    /// a test must ask for a copy before reading the lists.
    /// </summary>
    private PoolingSystem MakePool(bool fillOnStart, bool expand, params (Template Prefab, int Amount)[] items)
    {
        var go = new GameObject(_engine, "pool");
        PoolingSystem pool;
        // Scene data is in place before the component wakes, as when a scene is loaded.
        using (_engine.BeginBuild())
        {
            pool = go.AddComponent<PoolingSystem>();
            pool.CreateAllPrefabsOnStart = fillOnStart;
            pool.poolExpand = expand;
            pool.poolingItems = Array.ConvertAll(items, i => new PoolingSystem.PoolingItems { prefab = i.Prefab, amount = i.Amount });
        }
        return pool;
    }

    /// <summary>
    /// An amount of zero or less falls back to defaultPoolAmount, so -3 with a default of 4 gives 4
    /// copies. A positive amount wins over the default, so 3 with a default of 10 gives 3.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 10)]
    [InlineData(-3, 4, 4)]
    [InlineData(3, 10, 3)]
    public void A_pool_filled_on_start_should_hold_its_amount_of_hidden_copies_under_itself(int amount, int defaultAmount, int expected)
    {
        var go = new GameObject(_engine, "pool");
        PoolingSystem pool;
        using (_engine.BeginBuild())
        {
            pool = go.AddComponent<PoolingSystem>();
            pool.CreateAllPrefabsOnStart = true;
            pool.defaultPoolAmount = defaultAmount;
            pool.poolingItems = [new PoolingSystem.PoolingItems { prefab = _coin, amount = amount }];
        }

        // There is one inner list per entry in poolingItems, and no engine step is needed before
        // it is full.
        List<GameObject> copies = Assert.Single(pool.pooledItems!);
        Assert.Equal(expected, copies.Count);
        Assert.All(copies, c => Assert.False(c.ActiveSelf));
        Assert.All(copies, c => Assert.Same(go.Transform, c.Transform.Parent));
        Assert.All(copies, c => Assert.Equal("coin", c.Name));
    }

    [Fact]
    public void The_defaults_should_be_ten_copies_expanding_and_filled_on_request()
    {
        PoolingSystem pool = new GameObject(_engine, "pool").AddComponent<PoolingSystem>();

        Assert.Equal(10, pool.defaultPoolAmount);
        Assert.True(pool.poolExpand);
        Assert.False(pool.CreateAllPrefabsOnStart);
        Assert.Null(pool.pooledItems);
    }

    [Fact]
    public void An_unknown_name_should_return_none_and_change_nothing()
    {
        PoolingSystem pool = MakePool(true, true, (_coin, 2));
        Transform parent = new GameObject(_engine, "parent").Transform;

        // "Coin" is the template's tag and differs from its name "coin" in case alone, so the
        // lookup must be by exact name.
        Assert.Null(pool.GetPooledItem("Coin"));
        Assert.Null(pool.InstantiateAPS("nothing"));
        Assert.Null(pool.InstantiateAPS("nothing", parent));
        Assert.Null(pool.InstantiateAPS("nothing", Vector3.One, Vector3.UnitX));
        Assert.Null(pool.InstantiateAPS("nothing", Vector3.One, Quaternion.Identity));
        Assert.Null(pool.InstantiateAPS("nothing", Vector2.One, Quaternion.Identity));
        Assert.Null(pool.InstantiateAPS("nothing", Vector3.One, Quaternion.Identity, parent));

        // The pool may expand, so an unchanged count shows that a failed lookup returns before
        // anything is created or moved.
        Assert.Equal(2, pool.pooledItems![0].Count);
        Assert.Equal(2, pool.Transform.ChildCount);
        Assert.Equal(0, parent.ChildCount);
    }

    /// <summary>
    /// Traced with amount 3: the first request makes copy 1, and the second makes copy 2 but still
    /// returns copy 1, because GetPooledItem leaves a copy inactive and therefore free. The two
    /// InstantiateAPS calls then activate copies 1 and 2 while the list reaches 3 and stops there.
    /// </summary>
    [Fact]
    public void A_pool_not_filled_on_start_should_grow_one_copy_per_request_up_to_its_amount_and_reuse_free_ones()
    {
        PoolingSystem pool = MakePool(false, false, (_coin, 3));

        GameObject first = pool.GetPooledItem("coin")!;
        Assert.False(first.ActiveSelf);
        Assert.Single(pool.pooledItems![0]);
        // A free copy does not stop the pool filling up towards its amount.
        Assert.Same(first, pool.GetPooledItem("coin"));
        Assert.Equal(2, pool.pooledItems[0].Count);

        GameObject a = pool.InstantiateAPS("coin")!;
        GameObject b = pool.InstantiateAPS("coin")!;
        Assert.Same(first, a);
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        Assert.Equal(3, pool.pooledItems[0].Count);

        // DestroyAPS makes the copy free again and leaves it in its list. It comes back ahead of
        // the unused third copy because the search starts at the front.
        PoolingSystem.DestroyAPS(a);
        Assert.Same(a, pool.InstantiateAPS("coin"));
        Assert.Equal(3, pool.pooledItems[0].Count);
    }

    /// <summary>
    /// The list acts as a queue once every copy is active: [first, second, third] becomes [second,
    /// third, first] after the fourth request, so the next one takes second. Without the move to
    /// the end, the same copy would be taken over each time.
    /// </summary>
    [Fact]
    public void Without_expanding_a_full_pool_in_use_should_take_over_the_copy_handed_out_first_and_move_it_to_the_end()
    {
        PoolingSystem pool = MakePool(false, false, (_coin, 3));
        GameObject first = pool.InstantiateAPS("coin")!;
        GameObject second = pool.InstantiateAPS("coin")!;
        GameObject third = pool.InstantiateAPS("coin")!;

        GameObject fourth = pool.InstantiateAPS("coin", new Vector3(5, 0, 0), Quaternion.Identity)!;

        Assert.Same(first, fourth);
        Assert.True(fourth.ActiveSelf);
        Assert.Equal(new Vector3(5, 0, 0), fourth.Transform.Position);
        Assert.Equal(new[] { second, third, first }, pool.pooledItems![0]);
        Assert.Same(second, pool.InstantiateAPS("coin"));
    }

    /// <summary>
    /// Both starting copies are active, so the third request appends a new one at index 2 rather
    /// than taking over index 0.
    /// </summary>
    [Fact]
    public void With_expanding_a_pool_in_use_should_make_another_copy()
    {
        PoolingSystem pool = MakePool(true, true, (_coin, 2));
        pool.InstantiateAPS("coin");
        pool.InstantiateAPS("coin");

        GameObject third = pool.InstantiateAPS("coin")!;

        Assert.Equal(3, pool.pooledItems![0].Count);
        Assert.Same(third, pool.pooledItems[0][2]);
        Assert.True(third.ActiveSelf);
    }

    /// <summary>
    /// Here an amount of 0 does not turn into the default of ten: two requests leave exactly two
    /// copies. The second request also makes its own copy, although the first is in use and
    /// expanding is off.
    /// </summary>
    [Fact]
    public void Without_expanding_a_pool_of_amount_zero_should_make_a_copy_instead_of_recycling_from_nothing()
    {
        PoolingSystem pool = MakePool(false, false, (_coin, 0));

        GameObject first = pool.InstantiateAPS("coin")!;
        GameObject second = pool.InstantiateAPS("coin")!;

        Assert.NotSame(first, second);
        Assert.Equal(new[] { first, second }, pool.pooledItems![0]);
    }

    /// <summary>
    /// The lookup stops at the first matching entry, so list 0 grows to two while the second
    /// template's starting copy stays unused in list 1.
    /// </summary>
    [Fact]
    public void Two_templates_with_one_name_should_always_use_the_first()
    {
        var other = new Template("coin", go => go.Tag = "Other");
        PoolingSystem pool = MakePool(true, true, (_coin, 1), (other, 1));

        GameObject a = pool.InstantiateAPS("coin")!;
        GameObject b = pool.InstantiateAPS("coin")!;

        Assert.Equal(("Coin", "Coin"), (a.Tag, b.Tag));
        Assert.Equal(new[] { a, b }, pool.pooledItems![0]);
        Assert.Single(pool.pooledItems[1]);
    }

    [Fact]
    public void Copies_should_be_placed_as_asked()
    {
        PoolingSystem pool = MakePool(false, true, (_saw, 5));
        var turn = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        var parent = new GameObject(_engine, "parent");
        parent.Transform.Position = new Vector3(10, 0, 0);

        // A Vector2 position gets a Z of 0.
        GameObject flat = pool.InstantiateAPS("saw", new Vector2(1, 2), turn)!;
        // A Vector3 as second argument is a direction to face, not Euler angles: (0, 0, -3) gives
        // a forward of (0, 0, -1), whatever its length.
        GameObject facing = pool.InstantiateAPS("saw", new Vector3(0, 1, 0), new Vector3(0, 0, -3))!;
        // The position is in world space even with a parent: world X 4 under a parent at X 10
        // leaves a local X of -6.
        GameObject child = pool.InstantiateAPS("saw", new Vector3(4, 0, 0), turn, parent.Transform)!;
        // Given a parent alone, the copy keeps its world position at the origin instead of jumping
        // to the parent at X 10.
        GameObject moved = pool.InstantiateAPS("saw", parent.Transform)!;

        Assert.Equal(new Vector3(1, 2, 0), flat.Transform.Position);
        Assert.True(Quaternion.Dot(turn, flat.Transform.Rotation) > 0.9999f);
        AssertNear(new Vector3(0, 0, -1), facing.Transform.Forward);
        Assert.Same(parent.Transform, child.Transform.Parent);
        AssertNear(new Vector3(4, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(-6, 0, 0), child.Transform.LocalPosition);
        Assert.Same(parent.Transform, moved.Transform.Parent);
        AssertNear(Vector3.Zero, moved.Transform.Position);
        Assert.All(new[] { flat, facing, child, moved }, c => Assert.True(c.ActiveInHierarchy));
    }

    [Fact]
    public void A_copy_destroyed_elsewhere_should_not_be_handed_out_again()
    {
        PoolingSystem pool = MakePool(true, true, (_coin, 2));
        GameObject doomed = pool.pooledItems![0][0];
        // No engine step follows, so the pool has to notice the destroyed copy at the very next
        // request and drop it from the list.
        _engine.Destroy(doomed);

        GameObject copy = pool.GetPooledItem("coin")!;

        Assert.NotSame(doomed, copy);
        Assert.DoesNotContain(doomed, pool.pooledItems[0]);
    }

    /// <summary>
    /// Lists pair with poolingItems by index. Appending an entry after the first request must add
    /// list 1 without disturbing the copy already in list 0.
    /// </summary>
    [Fact]
    public void A_template_added_after_the_lists_exist_should_get_a_list_of_its_own()
    {
        PoolingSystem pool = MakePool(false, true, (_coin, 1));
        GameObject coin = pool.InstantiateAPS("coin")!;

        pool.poolingItems = [.. pool.poolingItems, new PoolingSystem.PoolingItems { prefab = _saw, amount = 1 }];
        GameObject saw = pool.InstantiateAPS("saw")!;

        Assert.Equal("saw", saw.Name);
        Assert.Equal(new[] { coin }, pool.pooledItems![0]);
        Assert.Equal(new[] { saw }, pool.pooledItems[1]);
    }

    /// <summary>
    /// Parenting and rotation go through float arithmetic, so exact equality could fail on
    /// rounding.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
