/*
 * Checks key presses and window state as components and the host see them. Keys are pressed
 * through the engine's input, Step runs a frame, and small probe components record what
 * KeyWentDown answers inside that frame. A press made between steps belongs to the next frame, and
 * one made during a frame belongs to that same frame.
 */
using Swarmline.Engine.Input;

namespace Swarmline.Engine.Tests.Input;

public sealed class InputKeyTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 1);

    public void Dispose() => _engine.Dispose();

    private sealed class KeyProbe : Component
    {
        public readonly List<(bool Escape, bool Pause)> Frames = new();

        protected override void Update() => Frames.Add((Engine.Input.KeyWentDown(InputKey.Escape), Engine.Input.KeyWentDown(InputKey.Pause)));
    }

    /// <summary>
    /// Presses the key in Update and looks for it in LateUpdate, which runs later in the same
    /// frame, so it sees whether the press counts at once.
    /// </summary>
    private sealed class PressDuringFrame : Component
    {
        public bool SawItLate;

        protected override void Update()
        {
            if (Engine.Time.FrameCount == 1)
            {
                Engine.Input.PressKey(InputKey.Escape);
            }
        }

        /// <summary>
        /// The flag is only ever set, never cleared, so the test can read it after further frames
        /// have passed.
        /// </summary>
        protected override void LateUpdate() => SawItLate |= Engine.Input.KeyWentDown(InputKey.Escape);
    }

    [Fact]
    public void A_key_press_should_count_for_exactly_the_next_frame_and_keys_apart()
    {
        KeyProbe probe = new GameObject(_engine, "probe").AddComponent<KeyProbe>();
        _engine.Step(0.1f);

        _engine.Input.PressKey(InputKey.Pause);
        _engine.Step(0.1f);
        _engine.Input.PressKey(InputKey.Escape);
        _engine.Input.PressKey(InputKey.Pause);
        _engine.Step(0.1f);
        _engine.Step(0.1f);

        // One entry for each of the four steps: nothing, Pause alone, both keys, then nothing
        // again because no press is carried over.
        Assert.Equal(new[] { (false, false), (false, true), (true, true), (false, false) }, probe.Frames);
    }

    [Fact]
    public void A_key_pressed_during_a_frame_should_count_in_that_frame()
    {
        PressDuringFrame probe = new GameObject(_engine, "probe").AddComponent<PressDuringFrame>();
        _engine.Step(0.1f);
        _engine.Step(0.1f);
        Assert.True(probe.SawItLate);
        _engine.Step(0.1f);
        Assert.False(_engine.Input.KeyWentDown(InputKey.Escape));
    }

    [Fact]
    public void A_key_outside_the_model_should_be_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _engine.Input.PressKey((InputKey)7));
        // Pressing an undefined key throws, but asking about one simply answers false.
        Assert.False(_engine.Input.KeyWentDown((InputKey)7));
    }

    [Fact]
    public void The_window_should_count_as_focused_and_shown_until_the_host_says_otherwise()
    {
        Assert.Equal((true, false), (_engine.Input.WindowFocused, _engine.Input.WindowMinimised));
        _engine.Input.SetWindowState(focused: false, minimised: true);
        Assert.Equal((false, true), (_engine.Input.WindowFocused, _engine.Input.WindowMinimised));
    }
}
