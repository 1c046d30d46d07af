/*
 * Checks how the UI layout turns anchors, pivots, offsets and sizes into rectangles in canvas
 * units, and how a canvas and its safe area respond to the screen size. Each test builds a small
 * tree under a canvas, with the helpers setting the layout values, then asks an element for its
 * canvas rectangle and compares it with numbers worked out by hand. The screen tests resize the
 * context's shared screen instead and read the results from the canvas or the screen itself. The
 * tween test also has to step the engine, since the movement advances with engine time.
 */
using System.Numerics;
using Swarmline.Engine.Tweening;
using Swarmline.Engine.UI;

namespace Swarmline.Engine.Tests.UI;

public sealed class UiLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a screen size or tween set
    /// in one case cannot reach another.
    /// </summary>
    private readonly EngineContext _engine = new(seed: 1);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The canvas keeps its default settings. The expected rectangles in the layout tests assume it
    /// measures 1080 by 1920 units, so a change to those defaults would shift nearly all of them.
    /// </summary>
    private Canvas NewCanvas()
    {
        var go = new GameObject(_engine, "Canvas");
        return go.AddComponent<Canvas>();
    }

    /// <summary>
    /// Attaches the object to its parent before setting the layout values. With worldPositionStays
    /// false, attaching does not rewrite the local placement to preserve a world position.
    /// </summary>
    private static UiRect Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var go = new GameObject(parent.GameObject.Context, name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        UiRect r = go.AddComponent<UiRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.AnchoredPosition = position;
        r.SizeDelta = sizeDelta;
        return r;
    }

    /// <summary>
    /// Columns are anchor min, anchor max, pivot, position, size delta and expected rectangle, with
    /// y growing upwards. The size is the anchor span plus the size delta: the stretched case gives
    /// 1080 - 40 = 1040 by 1920 - 40 = 1880. The pivot point then places it: in the top-right case
    /// it lies at (1070, 1890), and taking off the full 200 by 100 gives the corner (870, 1790).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> AnchorCases() => new()
    {
        // Centred, fixed size: the pivot sits at the middle of the canvas plus the offset.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 890f), new(1000f, 200f), new Rect(40f, 1750f, 1000f, 200f) },
        // Stretched over the whole canvas with 20 units of margin.
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40f, -40f), new Rect(20f, 20f, 1040f, 1880f) },
        // Pinned to the top-right corner by its own top-right corner.
        { Vector2.One, Vector2.One, Vector2.One, new(-10f, -30f), new(200f, 100f), new Rect(870f, 1790f, 200f, 100f) },
        // A bar stretched across the top fifth, pivot at its bottom-left.
        { new(0f, 0.8f), new(1f, 1f), Vector2.Zero, new(0f, 0f), Vector2.Zero, new Rect(0f, 1536f, 1080f, 384f) },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchors_pivot_position_and_size_should_give_the_rectangle_on_the_canvas(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        Canvas canvas = NewCanvas();
        UiRect panel = Element("panel", canvas.Transform, anchorMin, anchorMax, pivot, position, size);

        Assert.True(panel.TryGetCanvasRect(out Rect rect));
        AssertRect(expected, rect);
    }

    /// <summary>
    /// The bar covers x 340 to 740 and y 910 to 1010, and the fill takes its left half, 200 by 100.
    /// </summary>
    [Fact]
    public void A_child_should_lay_out_in_its_parent_and_follow_the_parents_scale_about_its_pivot()
    {
        Canvas canvas = NewCanvas();
        UiRect bar = Element("bar", canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 0f), new(400f, 100f));
        UiRect fill = Element("fill", bar.Transform, Vector2.Zero, new(0.5f, 1f), Vector2.Zero, Vector2.Zero, Vector2.Zero);

        Assert.True(fill.TryGetCanvasRect(out Rect before));
        AssertRect(new Rect(340f, 910f, 200f, 100f), before);

        // Scaling works about the bar's centre (540, 960). The fill's left edge, 200 units away,
        // moves to 540 - 400 = 140, and its bottom edge, 50 away, to 960 - 25 = 935.
        bar.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
        Assert.True(fill.TryGetCanvasRect(out Rect after));
        AssertRect(new Rect(140f, 935f, 400f, 50f), after);
    }

    /// <summary>
    /// The group has no UiRect, so the label is anchored to the canvas corner (1080, 1920) and its
    /// own top-right pivot puts it at (980, 1870).
    /// </summary>
    [Fact]
    public void An_object_without_a_rectangle_should_pass_its_parents_rectangle_through()
    {
        Canvas canvas = NewCanvas();
        var group = new GameObject(_engine, "group");
        group.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        UiRect label = Element("label", group.Transform, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(100f, 50f));

        Assert.True(label.TryGetCanvasRect(out Rect rect));
        AssertRect(new Rect(980f, 1870f, 100f, 50f), rect);
        // With no canvas above it, an element has no canvas rectangle and the call returns false
        // instead of throwing.
        Assert.False(new GameObject(_engine, "loose").AddComponent<UiRect>().TryGetCanvasRect(out _));
    }

    /// <summary>
    /// Expand takes the smaller of width / 1080 and height / 1920, so the canvas never gets smaller
    /// than its reference: 1920 by 1080 gives min(1.78, 0.5625), and 1920 / 0.5625 = 3413.33 units
    /// of width. Match 0 uses the width ratio alone and match 1 the height ratio. Constant pixel
    /// size keeps the scale at 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, CanvasScaleMode.Expand, 0f, 1f, 1080f, 1920f)]
    [InlineData(540, 960, CanvasScaleMode.Expand, 0f, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 2400, CanvasScaleMode.Expand, 0f, 1f, 1080f, 2400f)]
    [InlineData(1920, 1080, CanvasScaleMode.Expand, 0f, 0.5625f, 3413.333f, 1920f)]
    [InlineData(1920, 1080, CanvasScaleMode.MatchWidthOrHeight, 0f, 1.7777778f, 1080f, 607.5f)]
    [InlineData(1920, 1080, CanvasScaleMode.MatchWidthOrHeight, 1f, 0.5625f, 3413.333f, 1920f)]
    [InlineData(800, 600, CanvasScaleMode.ConstantPixelSize, 0f, 1f, 800f, 600f)]
    public void The_canvas_should_scale_its_reference_resolution_to_the_screen(int width, int height, CanvasScaleMode mode, float match, float scale, float canvasWidth, float canvasHeight)
    {
        Canvas canvas = NewCanvas();
        canvas.ScaleMode = mode;
        canvas.MatchWidthOrHeight = match;
        _engine.UI.Screen.SetSize(width, height);

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(canvasWidth, canvas.CanvasRect.Width, 2);
        Assert.Equal(canvasHeight, canvas.CanvasRect.Height, 2);
        Assert.Equal(new Rect(0f, 0f, width, height), canvas.PixelRect);
    }

    [Fact]
    public void The_safe_area_should_stay_inside_the_screen_and_follow_a_resize_when_it_covered_it_all()
    {
        Screen screen = _engine.UI.Screen;
        screen.SetSize(1080, 2340);
        Assert.Equal(new Rect(0f, 0f, 1080f, 2340f), screen.SafeArea);

        // The requested area reaches y = 2460 on a screen 2340 high, so it is cut to 2340 - 60 =
        // 2280.
        screen.SetSafeArea(new Rect(0f, 60f, 1080f, 2400f));
        Assert.Equal(new Rect(0f, 60f, 1080f, 2280f), screen.SafeArea);

        // An area that no longer covers the whole screen is clipped on a resize, not scaled: the
        // bottom inset stays 60 and the height becomes 1170 - 60 = 1110.
        screen.SetSize(540, 1170);
        Assert.Equal(new Rect(0f, 60f, 540f, 1110f), screen.SafeArea);
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.SetSize(0, 100));
    }

    [Fact]
    public void Offsets_should_move_the_edges_of_a_stretched_panel_and_a_tween_of_local_y_its_position()
    {
        Canvas canvas = NewCanvas();
        UiRect panel = Element("panel", canvas.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Each offset moves its own edges and must leave the other's alone: the width is 1080 - 10
        // - 10 = 1060 and the height 1920 - 100 - 50 = 1770.
        panel.OffsetMin = new Vector2(10f, 100f);
        panel.OffsetMax = new Vector2(-10f, -50f);
        Assert.True(panel.TryGetCanvasRect(out Rect fitted));
        AssertRect(new Rect(10f, 100f, 1060f, 1770f), fitted);

        UiRect gameplay = Element("gameplay", canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 1300f), new(1080f, 200f));
        gameplay.Transform.LocalMoveY(890f, 1f);
        // Ten steps of 0.1 s cover the one-second tween. The comparison after the loop is exact,
        // so the tween must land on 890 itself and leave x untouched.
        for (int i = 0; i < 10; i++)
        {
            _engine.Step(0.1f);
        }
        Assert.Equal(new Vector2(0f, 890f), gameplay.AnchoredPosition);
    }

    /// <summary>
    /// Compares to two decimals, because anchor fractions such as 0.8 are not exact in floating
    /// point.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
