/*
 * Checks how a window's size and full-screen state are read from a key-value store at opening and
 * written back as the window changes. Initial is tested as a plain function of store and options,
 * while the other tests build a WindowPlacement and feed it window events by hand. Times are
 * passed in as numbers, so the settling delay is tested without sleeping.
 */
using Swarmline.Engine;
using Swarmline.Engine.Desktop;
using Swarmline.Engine.Storage;

namespace Swarmline.EndToEnd.Tests.Presenter;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly EngineContext _engine = new(1);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// A stored height of 60 or width of 9000 is refused together with its partner: both fall back
    /// to 540 x 960. An explicit size wins over the stored size and also over a stored full-screen
    /// value of 1.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, false, 540, 960, false)]
    [InlineData(800, 600, 1, false, 800, 600, true)]
    [InlineData(800, 600, 0, true, 700, 500, false)]
    [InlineData(800, 60, null, false, 540, 960, false)]
    [InlineData(9000, 600, null, false, 540, 960, false)]
    [InlineData(null, null, 1, true, 700, 500, false)]
    public void The_window_Should_open_at_the_remembered_size_and_state_unless_a_size_is_given(
        int? storedWidth, int? storedHeight, int? storedFull, bool explicitSize, int width, int height, bool full)
    {
        KeyValueStore store = _engine.Store;
        Set(store, WindowPlacement.WidthKey, storedWidth);
        Set(store, WindowPlacement.HeightKey, storedHeight);
        Set(store, WindowPlacement.FullScreenKey, storedFull);
        DesktopWindowOptions options = explicitSize ? new DesktopWindowOptions { Width = 700, Height = 500, ExplicitSize = true } : new DesktopWindowOptions();

        Assert.Equal((width, height, full), WindowPlacement.Initial(store, options));
    }

    [Fact]
    public void A_resize_Should_be_written_once_it_settles_and_only_the_last_size()
    {
        KeyValueStore store = _engine.Store;
        var placement = new WindowPlacement(store, fullScreen: false, 540, 960);

        placement.Resized(600, 900, now: 1.0);
        placement.Resized(700, 1000, now: 1.2);
        // The delay counts from the last resize. At 1.5 that was 0.3 s ago and nothing is written,
        // though the first resize is 0.5 s old; at 1.71 it was 0.51 s ago and the size is stored.
        placement.Update(now: 1.5);
        Assert.Equal(0, store.GetInt(WindowPlacement.WidthKey));
        placement.Update(now: 1.71);

        Assert.Equal((700, 1000), (store.GetInt(WindowPlacement.WidthKey), store.GetInt(WindowPlacement.HeightKey)));
    }

    [Fact]
    public void Sizes_the_window_took_by_itself_Should_write_nothing()
    {
        KeyValueStore store = _engine.Store;
        var placement = new WindowPlacement(store, fullScreen: false, 540, 960);

        // Equal to the size given to the constructor, so there is nothing to remember even 4 s
        // later.
        placement.Resized(540, 960, now: 1.0);
        placement.Update(now: 5.0);
        // Adopt announces a size that is not the player's choice, so the resize event that follows
        // with the same numbers is not kept. It must come before that event.
        placement.Adopt(290, 515);
        placement.Resized(290, 515, now: 6.0);
        placement.Flush();

        Assert.False(store.HasKey(WindowPlacement.WidthKey) || store.HasKey(WindowPlacement.HeightKey));
    }

    [Fact]
    public void A_size_not_yet_settled_Should_be_written_at_quit()
    {
        KeyValueStore store = _engine.Store;
        var placement = new WindowPlacement(store, fullScreen: false, 540, 960);

        placement.Resized(640, 480, now: 1.0);
        // Flush writes the pending size at once, without a later Update.
        placement.Flush();

        Assert.Equal((640, 480), (store.GetInt(WindowPlacement.WidthKey), store.GetInt(WindowPlacement.HeightKey)));
    }

    [Fact]
    public void The_full_screen_key_Should_be_followed_when_another_writer_changes_it_but_not_echo_the_window_s_own_toggle()
    {
        KeyValueStore store = _engine.Store;
        var placement = new WindowPlacement(store, fullScreen: false, 540, 960);
        Assert.Null(placement.StoreChange());

        // Toggled writes the key itself and takes its own value as known, so StoreChange stays
        // null afterwards.
        placement.Toggled(fullScreen: true);
        Assert.Equal(1, store.GetInt(WindowPlacement.FullScreenKey));
        Assert.Null(placement.StoreChange());

        store.SetInt(WindowPlacement.FullScreenKey, 0);
        // A foreign write is reported once, as the new state; the next call gives null again.
        Assert.False(placement.StoreChange());
        Assert.Null(placement.StoreChange());
    }

    [Fact]
    public void A_window_opened_windowed_by_a_given_size_Should_not_be_sent_to_full_screen_by_the_old_key()
    {
        KeyValueStore store = _engine.Store;
        store.SetInt(WindowPlacement.FullScreenKey, 1);

        // The key already holds 1 here. The constructor takes that as its starting point, so only
        // a later change would be reported.
        var placement = new WindowPlacement(store, fullScreen: false, 540, 960);

        Assert.Null(placement.StoreChange());
    }

    private static void Set(KeyValueStore store, string key, int? value)
    {
        // Null leaves the key unset, which is a different case from storing 0.
        if (value is { } v)
        {
            store.SetInt(key, v);
        }
    }
}
