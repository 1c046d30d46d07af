/*
 * Checks how world text is placed on the screen: TryProject turns a world point into pixels and a
 * scale, TryFit moves or refuses the text's box, and EstimateWidth judges its width from text and
 * size. The constructor sets up a canvas and a 540 by 960 screen for each test. Pixel Y grows
 * upwards, while graphics are placed in canvas units, two to a pixel.
 */
using System.Numerics;
using Swarmline.Engine.Rendering;
using Swarmline.Engine.UI;

namespace Swarmline.Engine.Tests.Rendering;

public sealed class WorldTextLayoutTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 1);
    private readonly Canvas _canvas;

    public WorldTextLayoutTests()
    {
        _canvas = new GameObject(_engine, "Canvas").AddComponent<Canvas>();
        // Half the reference size: one screen pixel is two canvas units.
        _engine.UI.Screen.SetSize(540, 960);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Position and size are in canvas units: a bar at y 1800 with height 120 covers pixels 900 to
    /// 960.
    /// </summary>
    private void Image(float x, float y, float w, float h, Color color) =>
        UiBuild.Image(UiBuild.Element(_engine, _canvas.Transform, "Bar", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y)).GameObject, color);

    [Fact]
    public void A_point_ahead_lands_at_the_centre_and_one_above_lands_higher_by_the_focal_scale()
    {
        Vector3 eye = Vector3.Zero;
        Assert.True(WorldTextLayout.TryProject(eye, Vector3.UnitZ, Vector3.UnitY, 60f, 0.3f, 500f, 540, 960, new Vector3(0f, 0f, 10f), 1f, out Vector2 centre, out float px));
        Assert.Equal(new Vector2(270f, 480f), centre);
        // Half of the 60 degree view is 30, so the focal length is 960 / (2 * 0.577), about 831
        // pixels, and one unit at depth 10 spans about 83.1.
        float focal = 960f / (2f * MathF.Tan(30f * MathUtil.Deg2Rad));
        Assert.Equal(focal / 10f, px, 3);

        Assert.True(WorldTextLayout.TryProject(eye, Vector3.UnitZ, Vector3.UnitY, 60f, 0.3f, 500f, 540, 960, new Vector3(1f, 1f, 10f), 1f, out Vector2 upRight, out _));
        Assert.Equal(270f + focal / 10f, upRight.X, 3);
        Assert.Equal(480f + focal / 10f, upRight.Y, 3);
    }

    /// <summary>
    /// The near and far limits are 0.3 and 500: -5 is behind the eye, 0.1 is short of the near
    /// limit and 600 is beyond the far one.
    /// </summary>
    [Theory]
    [InlineData(-5f)]
    [InlineData(0.1f)]
    [InlineData(600f)]
    public void A_point_behind_too_near_or_too_far_is_not_placed(float z) =>
        Assert.False(WorldTextLayout.TryProject(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 0.3f, 500f, 540, 960, new Vector3(0f, 0f, z), 1f, out _, out _));

    [Fact]
    public void A_text_past_a_side_edge_is_moved_inside_the_safe_area()
    {
        _engine.Step(1f / 60f);
        // The box runs from 500 to 580, 40 past the screen's edge, so it is pushed left until its
        // right side keeps the margin.
        var box = new Rect(500f, 400f, 80f, 40f);
        Assert.True(WorldTextLayout.TryFit(_engine.UI, ref box));
        Assert.Equal(540f - WorldTextLayout.SideMargin - 80f, box.X);
        box = new Rect(-30f, 400f, 80f, 40f);
        Assert.True(WorldTextLayout.TryFit(_engine.UI, ref box));
        Assert.Equal(WorldTextLayout.SideMargin, box.X);
    }

    [Fact]
    public void A_text_under_a_visible_graphic_or_past_the_safe_top_is_left_out_and_a_clear_one_hides_nothing()
    {
        // A translucent bar at the top (pixels 0..540 x 900..960) and a clear hit area over the middle.
        Image(0f, 1800f, 1080f, 120f, new Color(0f, 0f, 0f, 0.4f));
        Image(0f, 600f, 1080f, 600f, Color.Clear);
        _engine.UI.Screen.SetSafeArea(new Rect(0f, 20f, 540f, 900f));
        _engine.Step(1f / 60f);

        // It spans 880 to 910, inside a safe area that ends at 920, so the bar starting at 900 is
        // what rules it out.
        var underBar = new Rect(100f, 880f, 60f, 30f);
        var pastSafeTop = new Rect(100f, 905f, 60f, 10f);
        // It starts at 10, below the safe area's lower edge at 20. Unlike a side overrun, this is
        // refused and not corrected.
        var belowSafeBottom = new Rect(100f, 10f, 60f, 30f);
        // It lies wholly within the clear image, pixels 300 to 600, whose zero alpha keeps it from
        // counting as cover.
        var overClear = new Rect(100f, 400f, 60f, 30f);
        Assert.False(WorldTextLayout.TryFit(_engine.UI, ref underBar));
        Assert.False(WorldTextLayout.TryFit(_engine.UI, ref pastSafeTop));
        Assert.False(WorldTextLayout.TryFit(_engine.UI, ref belowSafeBottom));
        Assert.True(WorldTextLayout.TryFit(_engine.UI, ref overClear));
    }

    [Fact]
    public void The_width_estimate_grows_with_the_text_and_its_size()
    {
        Assert.True(WorldTextLayout.EstimateWidth("+30", 100f) > WorldTextLayout.EstimateWidth("+3", 100f));
        Assert.Equal(2f * WorldTextLayout.EstimateWidth("x2", 50f), WorldTextLayout.EstimateWidth("x2", 100f), 3);
        Assert.Equal(0f, WorldTextLayout.EstimateWidth("", 100f));
    }
}
