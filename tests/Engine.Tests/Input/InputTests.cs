/*
 * Checks pointer edges and the on-screen joystick that follows the pointer. The pointer tests feed
 * SetPointer between calls to Step and let probe components record what a frame sees. The joystick
 * tests never call Step, because a stick reacts to SetPointer and SetKeyboardAxis at once. The
 * first pressed position becomes the stick's centre, and later positions are measured from it.
 */
using System.Numerics;
using Swarmline.Engine.Input;
using Swarmline.Engine.UI;

namespace Swarmline.Engine.Tests.Input;

public sealed class InputTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 1);

    public void Dispose() => _engine.Dispose();

    private sealed class PointerProbe : Component
    {
        public readonly List<(bool Held, bool Down, bool Up)> Frames = new();

        protected override void Update()
        {
            InputState input = Engine.Input;
            Frames.Add((input.Held, input.WentDownThisFrame, input.WentUpThisFrame));
        }
    }

    /// <summary>
    /// LateUpdate runs after Update, so this shows that the press edge lasts through the whole
    /// frame and not just its first half.
    /// </summary>
    private sealed class LateProbe : Component
    {
        public bool SawDownLate;

        protected override void LateUpdate() => SawDownLate |= Engine.Input.WentDownThisFrame;
    }

    private Joystick NewJoystick() => new GameObject(_engine, "Joystick").AddComponent<Joystick>();

    [Fact]
    public void A_press_and_a_release_should_each_count_for_exactly_one_frame()
    {
        PointerProbe probe = new GameObject(_engine, "probe").AddComponent<PointerProbe>();
        LateProbe late = probe.GameObject.AddComponent<LateProbe>();
        _engine.Step(0.1f);

        _engine.Input.SetPointer(true, new Vector2(100f, 200f));
        _engine.Step(0.1f);
        // The edge is cleared by the time Step returns, so code outside the frame does not see it.
        Assert.False(_engine.Input.WentDownThisFrame);
        // A move while held is not a new press: the third frame shows Held without Down, and
        // PressPosition stays at 100.
        _engine.Input.SetPointer(true, new Vector2(120f, 200f));
        _engine.Step(0.1f);
        _engine.Input.SetPointer(false, new Vector2(130f, 200f));
        _engine.Step(0.1f);
        _engine.Step(0.1f);

        Assert.Equal(
            new[] { (false, false, false), (true, true, false), (true, false, false), (false, false, true), (false, false, false) },
            probe.Frames);
        Assert.True(late.SawDownLate);
        Assert.Equal(new Vector2(100f, 200f), _engine.Input.PressPosition);
        Assert.Equal(new Vector2(130f, 200f), _engine.Input.ReleasePosition);
    }

    [Fact]
    public void A_tap_between_two_frames_should_show_both_its_press_and_its_release_in_the_next_one()
    {
        PointerProbe probe = new GameObject(_engine, "probe").AddComponent<PointerProbe>();
        _engine.Input.SetPointer(true, Vector2.Zero);
        _engine.Input.SetPointer(false, Vector2.Zero);
        _engine.Step(0.1f);
        _engine.Step(0.1f);

        // Both edges are kept although the pointer is already up when the frame starts, so Held is
        // false while Down and Up are true. A quick tap would otherwise be lost.
        Assert.Equal(new[] { (false, true, true), (false, false, false) }, probe.Frames);
        Assert.Throws<ArgumentOutOfRangeException>(() => _engine.Input.SetPointer(true, new Vector2(float.NaN, 0f)));
    }

    /// <summary>
    /// Columns are the drag in pixels and the expected axes. With a radius of 129.6, a drag of 64.8
    /// gives 0.5. The drag (300, 300) is about 424 long, beyond the radius, so only its direction
    /// remains: 300 / 424.26 = 0.7071 on both axes.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(64.8f, 0f, 0.5f, 0f)]
    [InlineData(-129.6f, 0f, -1f, 0f)]
    [InlineData(500f, 0f, 1f, 0f)]
    [InlineData(-1000f, 0f, -1f, 0f)]
    [InlineData(300f, 300f, 0.70710677f, 0.70710677f)]
    [InlineData(0f, -64.8f, 0f, -0.5f)]
    public void The_joystick_should_give_the_drag_over_its_radius_at_most_one_long(float dx, float dy, float horizontal, float vertical)
    {
        Joystick stick = NewJoystick();
        Assert.Equal(129.6f, stick.RadiusPixels, 3);
        var start = new Vector2(540f, 600f);

        _engine.Input.SetPointer(true, start);
        _engine.Input.SetPointer(true, start + new Vector2(dx, dy));

        Assert.True(stick.IsTouching);
        Assert.Equal(start, stick.Center);
        Assert.Equal(horizontal, stick.Horizontal, 4);
        Assert.Equal(vertical, stick.Vertical, 4);
        // The small margin allows for float rounding when a long drag is cut to length one.
        Assert.True(stick.Value.Length() <= 1.0001f);
    }

    [Fact]
    public void Releasing_should_zero_the_joystick_and_a_new_touch_should_recentre_it()
    {
        Joystick stick = NewJoystick();
        _engine.Input.SetPointer(true, new Vector2(300f, 300f));
        _engine.Input.SetPointer(true, new Vector2(400f, 300f));
        Assert.True(stick.Horizontal > 0.5f);

        _engine.Input.SetPointer(false, new Vector2(400f, 300f));
        Assert.Equal(0f, stick.Horizontal);
        Assert.False(stick.IsTouching);

        _engine.Input.SetPointer(true, new Vector2(800f, 300f));
        // The new touch sits at its own centre, so the value is zero even though it is 400 pixels
        // from the previous release.
        Assert.Equal(0f, stick.Horizontal);
        // 735.2 - 800 = -64.8, half the radius to the left of the new centre.
        _engine.Input.SetPointer(true, new Vector2(735.2f, 300f));
        Assert.Equal(-0.5f, stick.Horizontal, 4);
    }

    [Fact]
    public void Keys_should_override_the_touch_while_pressed_and_touches_outside_the_area_be_ignored()
    {
        Joystick stick = NewJoystick();
        stick.ActiveArea = new Rect(0f, 0f, 1f, 0.5f);
        // This press lands outside the active area, so the drag that follows must not start a
        // touch either.
        _engine.Input.SetPointer(true, new Vector2(540f, 1500f));
        _engine.Input.SetPointer(true, new Vector2(900f, 1500f));
        Assert.False(stick.IsTouching);
        Assert.Equal(0f, stick.Horizontal);

        _engine.Input.SetKeyboardAxis(-1f, 0f);
        Assert.Equal(-1f, stick.Horizontal);
        // An axis of 3 is cut to 1, and it takes the place of the -1 given through the engine's
        // input.
        stick.SetKeyboardAxis(3f, 0f);
        Assert.Equal(1f, stick.Horizontal);
        // Both the stick's and the engine's axes are set back to zero before the value is expected
        // to return to zero.
        stick.SetKeyboardAxis(0f, 0f);
        _engine.Input.SetKeyboardAxis(0f, 0f);
        Assert.Equal(0f, stick.Horizontal);
    }

    [Fact]
    public void A_disabled_joystick_should_not_follow_the_pointer()
    {
        Joystick stick = NewJoystick();
        stick.Enabled = false;
        _engine.Input.SetPointer(true, new Vector2(300f, 300f));
        _engine.Input.SetPointer(true, new Vector2(400f, 300f));
        Assert.Equal(0f, stick.Horizontal);
        // Disabling takes the stick out of the engine's list of joysticks, and the pointer moves
        // above leave it at zero.
        Assert.Empty(_engine.Input.Joysticks);
    }
}
