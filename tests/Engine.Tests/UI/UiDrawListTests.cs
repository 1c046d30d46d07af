/*
 * Checks the list of UI graphics the engine prepares for drawing: its order, rectangles, shading
 * and shortcut lookup, and that a steady UI allocates nothing. Tests build buttons on one canvas,
 * call Step so that a new frame is laid out, and then read UI.DrawList. A change made after a step
 * shows only after the next one. Step(0f) is enough where only the layout matters, because it
 * starts a frame without advancing time.
 */
using System.Numerics;
using Swarmline.Engine.UI;

namespace Swarmline.Engine.Tests.UI;

public sealed class UiDrawListTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 1);
    private readonly Canvas _canvas;

    public UiDrawListTests()
    {
        _canvas = new GameObject(_engine, "Canvas").AddComponent<Canvas>();
        // Half the reference size: one screen pixel is two canvas units.
        _engine.UI.Screen.SetSize(540, 960);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// UiBuild.Element takes the size before the position, and both are vectors, so swapping them
    /// would still compile. Zero anchors and pivot make x and y the lower-left corner.
    /// </summary>
    private UiButton Button(string name, Transform parent, float x, float y, float size, UiShortcut shortcut)
    {
        UiRect r = UiBuild.Element(_engine, parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(size), new Vector2(x, y));
        // Without raycast the button could not be hit, and the shortcut search accepts only
        // buttons that a tap would reach.
        UiBuild.Image(r.GameObject, Color.White, SpriteHandle.Rounded, raycast: true);
        UiButton button = r.GameObject.AddComponent<UiButton>();
        button.Shortcut = shortcut;
        return button;
    }

    [Fact]
    public void The_draw_list_Should_hold_graphics_in_hierarchy_order_laid_out_once_a_frame()
    {
        UiButton start = Button("Start", _canvas.Transform, 100f, 100f, 200f, UiShortcut.Submit);
        UiBuild.Text(_engine, start.Transform, "Caption", "GO", 40, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 80f));
        _engine.Step(1f / 60f);

        UiDrawList list = _engine.UI.DrawList;

        // A parent comes before its child, so the caption is drawn over its button.
        Assert.Equal(new[] { "Start", "Caption" }, list.Items.ToArray().Select(i => i.Graphic.GameObject.Name));
        Assert.Equal(new Rect(100f, 100f, 200f, 200f), list.Items[0].Rect);
        // Screen pixels per canvas unit, while the rectangle above stays in canvas units.
        Assert.Equal(0.5f, list.Items[0].Scale);
        // Read again in the same frame: the same layout, not a new one.
        start.GameObject.SetActive(false);
        Assert.Equal(2, _engine.UI.DrawList.Count);
        // Only a new frame drops the hidden button, and its caption goes with it, which takes the
        // count from 2 to 0.
        _engine.Step(1f / 60f);
        Assert.Equal(0, _engine.UI.DrawList.Count);
    }

    [Fact]
    public void A_held_or_disabled_button_Should_shade_itself_and_its_children()
    {
        UiButton held = Button("Held", _canvas.Transform, 0f, 0f, 100f, UiShortcut.None);
        UiButton off = Button("Off", _canvas.Transform, 300f, 0f, 100f, UiShortcut.None);
        off.Interactable = false;
        // Pixel (25, 25) is canvas point (50, 50), the middle of the Held button.
        _engine.UI.PointerDown(new Vector2(25f, 25f));
        _engine.Step(0f);

        ReadOnlySpan<UiDrawItem> items = _engine.UI.DrawList.Items;

        Assert.True(held.IsPressed);
        // The drop is 5% of the button's height in screen pixels: 100 * 0.5 * 0.05 = 2.5. A held
        // button also loses its lip, whereas a disabled one keeps it and only gets darker.
        Assert.Equal((0.85f, false, 100f * 0.5f * 0.05f), (items[0].Shade, items[0].Lip, items[0].PressDrop));
        Assert.Equal((0.7f, true, 0f), (items[1].Shade, items[1].Lip, items[1].PressDrop));
    }

    [Theory]
    [InlineData(false, false, "Top")]
    [InlineData(true, false, "Lower")]
    [InlineData(false, true, "Lower")]
    public void A_shortcut_Should_find_the_topmost_showing_button_that_a_tap_would_reach(bool topDisabled, bool topCovered, string expected)
    {
        // Made first, so it is the fallback when the top button is disabled or covered. Back
        // carries a different shortcut and must not be returned for Submit.
        Button("Lower", _canvas.Transform, 0f, 0f, 100f, UiShortcut.Submit);
        UiButton top = Button("Top", _canvas.Transform, 300f, 300f, 100f, UiShortcut.Submit);
        Button("Back", _canvas.Transform, 600f, 0f, 100f, UiShortcut.Cancel);
        top.Interactable = !topDisabled;
        if (topCovered)
        {
            // A later sibling over the top button takes the tap, as an overlay would.
            UiRect cover = UiBuild.Element(_engine, _canvas.Transform, "Cover", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200f), new Vector2(250f, 250f));
            // The cover is fully transparent but still catches taps. It spans 250 to 450 on both
            // axes and so hides the whole top button, which spans 300 to 400.
            UiBuild.Image(cover.GameObject, Color.Clear, raycast: true);
        }
        _engine.Step(0f);

        Assert.True(_engine.UI.DrawList.TryFindShortcut(UiShortcut.Submit, out UiButton? found, out Vector2 centre));

        Assert.Equal(expected, found!.GameObject.Name);
        // The returned centre is in screen pixels and can be used directly as a tap position. For
        // Top, canvas point (350, 350) becomes (175, 175).
        Assert.Equal(found.GameObject, _engine.UI.Raycast(centre));
        Assert.True(_engine.UI.DrawList.TryFindShortcut(UiShortcut.Cancel, out UiButton? back, out _));
        Assert.Equal("Back", back!.GameObject.Name);
    }

    [Fact]
    public void No_shortcut_Should_be_found_When_no_button_declares_it()
    {
        // A button with no shortcut is present, so the search has something to reject and must
        // leave the out value null.
        Button("Plain", _canvas.Transform, 0f, 0f, 100f, UiShortcut.None);
        _engine.Step(0f);

        Assert.False(_engine.UI.DrawList.TryFindShortcut(UiShortcut.Submit, out UiButton? found, out _));
        Assert.Null(found);
    }

    [Fact]
    public void Laying_out_a_steady_UI_Should_allocate_nothing()
    {
        for (int i = 0; i < 40; i++)
        {
            Button("B" + i, _canvas.Transform, i * 10f, 0f, 50f, i % 2 == 0 ? UiShortcut.Submit : UiShortcut.None);
        }
        // Warm-up frames, so that buffers have grown and methods are compiled before counting
        // starts.
        for (int i = 0; i < 3; i++)
        {
            _engine.Step(1f / 60f);
            _ = _engine.UI.DrawList;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            _engine.Step(1f / 60f);
            // Reading the list inside the loop puts the cost of getting it into the measurement as
            // well.
            _ = _engine.UI.DrawList;
        }

        // The difference is worked out before Assert.Equal is entered, so what the assertion
        // allocates is not counted. The count of 40 then proves that the measured frames had real
        // content.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(40, _engine.UI.DrawList.Count);
    }
}
