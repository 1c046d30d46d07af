/*
 * Checks how pointer presses and releases find a UI element and what they trigger, and how button
 * listeners are run. Boxes are laid out in canvas units under one canvas, and At turns a canvas
 * point into the screen pixels the UI system expects. Some tests call PointerDown and PointerUp
 * directly; others report to Input.SetPointer and need a Step before anything is delivered.
 * Handlers and listeners append to the shared _events list, so its contents show both who was
 * reached and in what order.
 */
using System.Numerics;
using Swarmline.Engine.Logging;
using Swarmline.Engine.UI;

namespace Swarmline.Engine.Tests.UI;

public sealed class PointerEventTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 1);
    private readonly List<string> _events = new();
    private readonly Canvas _canvas;

    public PointerEventTests()
    {
        _canvas = new GameObject(_engine, "Canvas").AddComponent<Canvas>();
        // Half the reference size: one screen pixel is two canvas units.
        _engine.UI.Screen.SetSize(540, 960);
    }

    public void Dispose() => _engine.Dispose();

    private sealed class DownProbe : Component, IPointerDownHandler
    {
        /// <summary>
        /// Must be set before the first press, as nothing here creates a list; Down does so when it
        /// builds the probe.
        /// </summary>
        public List<string> Events = null!;

        public void OnPointerDown(PointerEventData eventData) => Events.Add($"down {Name}");
    }

    private sealed class ThrowingDown : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("handler broke");
    }

    /// <summary>An image of the given canvas rectangle (lower-left corner and size) under a parent.</summary>
    private GameObject Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(_engine, name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        UiRect r = go.AddComponent<UiRect>();
        // With both anchors and the pivot at zero, the anchored position is the lower-left corner
        // and SizeDelta is the full size. Other anchors would change the meaning of x, y, w and h.
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
        // The image is what a raycast hits, so a box catches the pointer until a test turns its
        // RaycastTarget off.
        go.AddComponent<UiImage>();
        return go;
    }

    private UiButton Button(string name, float x, float y, float w, float h)
    {
        GameObject go = Box(name, _canvas.Transform, x, y, w, h);
        UiButton button = go.AddComponent<UiButton>();
        button.OnClick.AddListener(() => _events.Add($"click {name}"));
        return button;
    }

    /// <summary>
    /// Fills the probe before attaching it, so it shares this test's event list from the moment it
    /// can receive a press.
    /// </summary>
    private DownProbe Down(GameObject go)
    {
        var probe = new DownProbe { Events = _events };
        go.AddComponent(probe);
        return probe;
    }

    // Screen pixels at the centre of a canvas rectangle given in canvas units.
    private static Vector2 At(float canvasX, float canvasY) => new(canvasX / 2f, canvasY / 2f);

    [Fact]
    public void A_click_should_need_the_press_and_the_release_on_the_same_button()
    {
        Button("play", 100f, 100f, 400f, 200f);
        UiButton shop = Button("shop", 600f, 100f, 400f, 200f);
        UiSystem ui = _engine.UI;

        ui.PointerDown(At(300f, 200f));
        Assert.True(ui.PressedObject!.Name == "play");
        // Pressed on play (x 100 to 500) but released on shop (x 600 to 1000). The next pair
        // presses on empty canvas and releases on play. Neither may click.
        ui.PointerUp(At(800f, 200f));
        ui.PointerDown(At(50f, 50f));
        ui.PointerUp(At(300f, 200f));
        Assert.Empty(_events);

        ui.PointerDown(At(800f, 200f));
        Assert.True(shop.IsPressed);
        // The release point differs from the press point but lies on the same button, which is
        // enough for a click.
        ui.PointerUp(At(750f, 250f));
        Assert.False(shop.IsPressed);
        Assert.Equal(new[] { "click shop" }, _events);

        // A button that is not interactable must ignore a complete press and release, so the event
        // count stays at one.
        shop.Interactable = false;
        ui.PointerDown(At(800f, 200f));
        ui.PointerUp(At(800f, 200f));
        Assert.Single(_events);
    }

    [Fact]
    public void A_press_should_go_to_the_topmost_element_by_sibling_order()
    {
        // Siblings added later lie on top, so start covers part of this full-screen box. Moving
        // start to first place puts it underneath, and the same press then reaches back.
        GameObject back = Box("back", _canvas.Transform, 0f, 0f, 1080f, 1920f);
        GameObject start = Box("start", _canvas.Transform, 200f, 200f, 600f, 300f);
        Down(back);
        Down(start);

        _engine.UI.PointerDown(At(500f, 300f));
        _engine.UI.PointerUp(At(500f, 300f));
        start.Transform.SetAsFirstSibling();
        _engine.UI.PointerDown(At(500f, 300f));
        _engine.UI.PointerUp(At(500f, 300f));
        // This point is outside start, so back receives it whatever the sibling order.
        _engine.UI.PointerDown(At(900f, 1500f));

        Assert.Equal(new[] { "down start", "down back", "down back" }, _events);
    }

    [Fact]
    public void A_press_on_a_child_should_reach_the_nearest_handler_above_it_and_pass_through_graphics_that_do_not_catch_it()
    {
        GameObject startButton = Box("start", _canvas.Transform, 200f, 200f, 600f, 300f);
        Down(startButton);
        GameObject label = Box("label", startButton.Transform, 0f, 0f, 600f, 300f);
        label.GetComponent<UiImage>()!.RaycastTarget = false;
        Box("icon", startButton.Transform, 0f, 0f, 100f, 100f);
        GameObject overlay = Box("overlay", _canvas.Transform, 0f, 0f, 1080f, 1920f);
        overlay.GetComponent<UiImage>()!.RaycastTarget = false;

        // The point is outside the icon, which spans 200 to 300 on both axes. The overlay and
        // label let the press through, so it lands on start itself.
        _engine.UI.PointerDown(At(500f, 300f));
        // Here the icon is hit but has no handler, so the press climbs to its parent start.
        // Raycast below still reports the icon, since it returns the element hit and not the one
        // that handles.
        _engine.UI.PointerDown(At(250f, 250f));

        Assert.Equal(new[] { "down start", "down start" }, _events);
        Assert.Equal("icon", _engine.UI.Raycast(At(250f, 250f))!.Name);
        overlay.GetComponent<UiImage>()!.RaycastTarget = true;
        Assert.Equal("overlay", _engine.UI.Raycast(At(250f, 250f))!.Name);
    }

    [Fact]
    public void A_canvas_of_higher_order_should_be_hit_first_and_inactive_elements_not_at_all()
    {
        GameObject low = Box("low", _canvas.Transform, 0f, 0f, 1080f, 1920f);
        Canvas popup = new GameObject(_engine, "Popup").AddComponent<Canvas>();
        GameObject panel = Box("panel", popup.Transform, 0f, 0f, 1080f, 1920f);

        // Neither canvas has been given an order yet, so on this tie the one made later is hit
        // first.
        Assert.Equal("panel", _engine.UI.Raycast(At(500f, 500f))!.Name);
        popup.SortOrder = -1;
        Assert.Equal("low", _engine.UI.Raycast(At(500f, 500f))!.Name);
        popup.SortOrder = 5;
        // The popup now sorts on top again, but its only panel is inactive, so the hit must fall
        // through to the lower canvas.
        panel.SetActive(false);
        Assert.Equal("low", _engine.UI.Raycast(At(500f, 500f))!.Name);
        low.SetActive(false);
        Assert.Null(_engine.UI.Raycast(At(500f, 500f)));
    }

    [Fact]
    public void The_frame_should_send_the_reported_pointer_to_the_ui_and_a_quick_tap_should_click()
    {
        GameObject start = Box("start", _canvas.Transform, 200f, 200f, 600f, 300f);
        Down(start);
        Button("retry", 200f, 1000f, 600f, 300f);

        _engine.Input.SetPointer(true, At(500f, 300f));
        // SetPointer only records the state; the handlers are called during Step.
        Assert.Empty(_events);
        _engine.Step(0.1f);
        Assert.Equal(new[] { "down start" }, _events);
        // The pointer is still held, and a held pointer must not send a second press.
        _engine.Step(0.1f);
        Assert.Single(_events);

        // Three changes arrive before one step. They must be replayed in order, because keeping
        // only the last state, released, would lose the tap on retry.
        _engine.Input.SetPointer(false, At(500f, 300f));
        _engine.Input.SetPointer(true, At(500f, 1100f));
        _engine.Input.SetPointer(false, At(500f, 1100f));
        _engine.Step(0.1f);

        Assert.Equal(new[] { "down start", "click retry" }, _events);
    }

    [Fact]
    public void A_failing_handler_should_be_logged_by_object_and_leave_the_ui_working()
    {
        var sink = new MemoryLogSink();
        _engine.Log.AddSink(sink);
        GameObject broken = Box("broken", _canvas.Transform, 0f, 0f, 400f, 400f);
        broken.AddComponent<ThrowingDown>();
        Button("ok", 600f, 600f, 400f, 400f);

        _engine.Input.SetPointer(true, At(100f, 100f));
        _engine.Step(0.1f);
        _engine.Input.SetPointer(false, At(100f, 100f));
        _engine.Step(0.1f);
        // Tapping another button after the exception shows that the failed press left no state
        // behind that blocks later input.
        _engine.Input.SetPointer(true, At(800f, 800f));
        _engine.Input.SetPointer(false, At(800f, 800f));
        _engine.Step(0.1f);

        Assert.Single(sink.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("'broken'") && l.Text.Contains("handler broke"));
        Assert.Equal(new[] { "click ok" }, _events);
    }

    [Fact]
    public void Removing_all_listeners_should_keep_the_scene_listeners_which_run_first()
    {
        UiButton win = Button("win", 0f, 0f, 100f, 100f);
        // Added after the listener that Button registered, yet expected first: scene listeners run
        // before runtime ones, whatever the order of adding.
        win.OnClick.AddSceneListener(() => _events.Add("scene"));
        void Extra() => _events.Add("extra");
        win.OnClick.AddListener(Extra);

        win.OnClick.Invoke();
        Assert.Equal(new[] { "scene", "click win", "extra" }, _events);

        // Delegates made from the same local function compare equal, so the listener is found
        // without keeping a reference. The second call returns false because it is already gone.
        Assert.True(win.OnClick.RemoveListener(Extra));
        Assert.False(win.OnClick.RemoveListener(Extra));
        win.OnClick.RemoveAllListeners();
        win.OnClick.AddListener(() => _events.Add("next level"));
        _events.Clear();
        win.OnClick.Invoke();

        Assert.Equal(new[] { "scene", "next level" }, _events);
        Assert.Equal((1, 1), (win.OnClick.SceneListenerCount, win.OnClick.RuntimeListenerCount));
    }

    [Fact]
    public void A_failing_listener_should_not_stop_the_others()
    {
        var sink = new MemoryLogSink();
        _engine.Log.AddSink(sink);
        UiButton b = Button("b", 0f, 0f, 100f, 100f);
        // As a scene listener it runs before the button's own, so the click is recorded only if
        // Invoke carries on after the exception.
        b.OnClick.AddSceneListener(() => throw new InvalidOperationException("listener broke"));

        b.OnClick.Invoke();

        Assert.Equal(new[] { "click b" }, _events);
        Assert.Single(sink.Lines, l => l.Text.Contains("listener broke") && l.Text.Contains("'b'"));
    }
}
