/*
 * Drives tweens, delayed calls, sequences and waiting routines through a real EngineContext and
 * checks where values stand after a known number of frames. A test makes its tweens, calls Run to
 * step the engine by a fixed dt, then reads transforms, captured locals or tween flags. Time
 * passes only through Step, so results follow from frame counts: five frames of 0.1 s are half of
 * a one-second tween. xUnit builds a new instance for each test case, so the engine is not shared
 * between cases, and Dispose ends it. Two tests also measure bytes allocated on the current
 * thread.
 */
using System.Numerics;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Timing;
using Swarmline.Engine.Tweening;

namespace Swarmline.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 1);

    public void Dispose() => _engine.Dispose();

    private void Run(int frames, float dt)
    {
        for (int i = 0; i < frames; i++)
        {
            _engine.Step(dt);
        }
    }

    [Theory]
    [InlineData(0.1f, 1f, Ease.Linear)]
    [InlineData(1f / 60f, 1f, Ease.OutQuad)]
    [InlineData(0.02f, 2f, Ease.Linear)]
    [InlineData(0.05f, 0.4f, Ease.InOutQuad)]
    public void A_yoyo_tween_should_be_back_at_its_start_after_two_durations(float dt, float duration, Ease ease)
    {
        var saw = new GameObject(_engine, "saw");
        saw.Transform.Position = new Vector3(1f, 0f, 5f);
        saw.Transform.MoveX(7f, duration).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
        // Rounds because the float quotient can land just under a whole number, and a bare cast
        // would then lose a frame. For example, 0.4 / 0.05 must give 8.
        int framesPerDuration = (int)MathF.Round(duration / dt);

        Run(framesPerDuration, dt);
        Assert.Equal(7f, saw.Transform.Position.X, 3);

        Run(framesPerDuration / 2, dt);
        float halfwayBack = saw.Transform.Position.X;
        // Bounds only, since the exact midpoint depends on the ease; linear would give 4. It
        // proves the saw travels back instead of jumping to its start.
        Assert.InRange(halfwayBack, 1.01f, 6.99f);

        // Runs what the integer half left over, so both parts add up to one duration even when the
        // frame count is odd.
        Run(framesPerDuration - framesPerDuration / 2, dt);
        Assert.Equal(1f, saw.Transform.Position.X, 3);
        Assert.Equal(new Vector3(1f, 0f, 5f).Z, saw.Transform.Position.Z);

        // Two more durations make one full trip out and back. The endless loop must still count as
        // one active tween afterwards.
        Run(2 * framesPerDuration, dt);
        Assert.Equal(1f, saw.Transform.Position.X, 3);
        Assert.Equal(1, _engine.Tweens.ActiveCount);
    }

    [Fact]
    public void A_finite_yoyo_should_end_on_its_start_and_a_restart_loop_on_its_end()
    {
        var yoyo = new GameObject(_engine, "yoyo");
        var restart = new GameObject(_engine, "restart");
        Tween a = yoyo.Transform.LocalMoveY(4f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Tween b = restart.Transform.LocalMoveY(4f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Restart);

        // 1.5 s is the middle of the second loop. Yoyo is going from 4 down to 0 and restart from
        // 0 up to 4, so both read 2 and only the end values tell them apart.
        Run(15, 0.1f);
        Assert.Equal(2f, yoyo.Transform.LocalPosition.Y, 4);
        Assert.Equal(2f, restart.Transform.LocalPosition.Y, 4);
        Assert.False(a.IsDone);

        Run(5, 0.1f);
        Assert.True(a.IsDone && b.IsDone);
        Assert.Equal(0f, yoyo.Transform.LocalPosition.Y, 5);
        Assert.Equal(4f, restart.Transform.LocalPosition.Y, 5);
    }

    /// <summary>
    /// Builds the cases from the enum itself, so a value added to Ease is tested without editing
    /// this list.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_should_start_at_zero_and_land_exactly_on_the_end_value(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 6);
        // Compared without a precision, unlike the start: an ease that ends a hair off 1 would
        // leave tweens short of their end value.
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));

        float value = 3f;
        _engine.Tweens.To(() => value, v => value = v, -2.5f, 0.3f).SetEase(ease);
        // Four frames make 0.4 s against a duration of 0.3 s, so the last step overshoots and the
        // value must still be exactly -2.5.
        Run(4, 0.1f);
        Assert.Equal(-2.5f, value);
    }

    /// <summary>
    /// Five frames of 0.1 s put the one-second tween at t = 0.5. InQuad gives 0.5 * 0.5 = 0.25, and
    /// OutQuad gives 1 - 0.5 * 0.5 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    public void An_ease_should_shape_the_middle_of_the_move(Ease ease, float expectedAtHalf)
    {
        float value = 0f;
        _engine.Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(ease);
        Run(5, 0.1f);
        Assert.Equal(expectedAtHalf, value, 4);
    }

    [Fact]
    public void A_new_tween_should_ease_out_quadratically_unless_told_otherwise()
    {
        var go = new GameObject(_engine, "cell");
        go.Transform.LocalMoveZ(-0.2f, 0.8f);
        // 0.4 s of 0.8 s is halfway, where OutQuad has covered 0.75 of the distance: -0.2 * 0.75 =
        // -0.15. A linear default would give -0.1.
        Run(4, 0.1f);
        Assert.Equal(-0.15f, go.Transform.LocalPosition.Z, 4);
    }

    /// <summary>
    /// From 350 to 10 the short way is +20 degrees, so halfway is 360, the same as 0; plain
    /// interpolation would pass through 180. From 90 to 270 both ways are equally long, and the
    /// expected 180 fixes the turn as the positive one.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0f)]
    [InlineData(10f, 350f, 0f)]
    [InlineData(0f, -80f, -40f)]
    [InlineData(90f, 270f, 180f)]
    public void A_local_rotation_should_turn_each_axis_the_shorter_way(float from, float to, float expectedHalfway)
    {
        var swatter = new GameObject(_engine, "swatter");
        swatter.Transform.LocalEulerAngles = new Vector3(0f, 0f, from);
        swatter.Transform.LocalRotate(new Vector3(0f, 0f, to), 1f).SetEase(Ease.Linear);

        Run(5, 0.1f);
        AssertSameRotation(MathUtil.Euler(0f, 0f, expectedHalfway), swatter.Transform.LocalRotation);

        Run(5, 0.1f);
        AssertSameRotation(MathUtil.Euler(0f, 0f, to), swatter.Transform.LocalRotation);
    }

    [Fact]
    public void A_swatter_swing_should_go_back_and_forth_between_rest_and_minus_eighty_degrees()
    {
        var swatter = new GameObject(_engine, "swatter");
        swatter.Transform.LocalRotate(new Vector3(0f, 0f, -80f), 1f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);

        // Ten frames are one leg of the yoyo. The object starts unrotated, so the second leg must
        // end on the identity rotation.
        Run(10, 0.1f);
        AssertSameRotation(MathUtil.Euler(0f, 0f, -80f), swatter.Transform.LocalRotation);
        Run(10, 0.1f);
        AssertSameRotation(Quaternion.Identity, swatter.Transform.LocalRotation);
    }

    [Fact]
    public void A_delayed_call_that_ignores_the_time_scale_should_fire_by_real_time_when_the_game_is_paused()
    {
        _engine.Time.TimeScale = 0f;
        int realFrame = -1;
        int gameFired = 0;
        // FrameCount still reads 4 while the fifth step runs, so adding 1 gives the frame's number
        // counted from one. The value -1 means the call has not fired.
        _engine.Tweens.DelayedCall(0.5f, () => realFrame = (int)_engine.Time.FrameCount + 1, ignoreTimeScale: true);
        _engine.Tweens.DelayedCall(0.5f, () => gameFired++, ignoreTimeScale: false);

        Run(4, 0.1f);
        Assert.Equal(-1, realFrame);
        // Leaves the game-time call 24 frames in total to fire wrongly. With a time scale of 0 its
        // delay must not advance at all.
        Run(20, 0.1f);

        Assert.Equal(5, realFrame);
        Assert.Equal(0, gameFired);
    }

    // 0.7f and 7f: ten float frames sum to 6.99999988 s, a hair short of the delay.
    [Theory]
    [InlineData(1f / 60f, 20f, true)]
    [InlineData(1f / 7f, 20f, true)]
    [InlineData(1f / 7f, 45f, false)]
    [InlineData(0.7f, 7f, true)]
    [InlineData(0.7f, 7f, false)]
    [InlineData(0.1f, 0.5f, false)]
    public void A_delayed_call_should_fire_in_the_first_frame_at_or_after_its_delay_wherever_it_was_made(float dt, float delay, bool madeInAFrame)
    {
        double madeAt = -1;
        double firedAt = -1;
        // Shared by both ways of making the call. It notes the creation time on the unscaled clock
        // that the callback reads later, so the two can be subtracted.
        void Make()
        {
            madeAt = _engine.Time.UnscaledTime;
            _engine.Tweens.DelayedCall(delay, () => firedAt = _engine.Time.UnscaledTime, ignoreTimeScale: true);
        }
        Run(3, dt);
        if (madeInAFrame)
        {
            _engine.Routines.Start(MakeInARoutine(Make));
        }
        else
        {
            Make();
        }
        // The cast drops a partial frame and the routine spends a frame before it makes the call,
        // so three spare frames leave room for both. With 20 s at 1/7 s that is about 140 + 3.
        int frames = (int)(delay / dt) + 3;
        Run(frames, dt);
        Assert.True(madeAt >= 0 && firedAt >= 0, $"made at {madeAt}, fired at {firedAt}");
        // The call may not come early, and may be late by at most one frame plus a sliver for
        // float rounding. For a 7 s delay at 0.7 s a frame, the limit is 7.70007.
        Assert.InRange(firedAt - madeAt, delay, delay + dt * 1.0001);
    }

    /// <summary>
    /// Waits one frame before calling make, so the delayed call is created while the engine is
    /// running its routines and not between two steps.
    /// </summary>
    private static IEnumerator<Wait> MakeInARoutine(Action make)
    {
        yield return Wait.NextFrame;
        make();
    }

    [Fact]
    public void A_delayed_call_of_zero_should_fire_in_the_next_tween_update()
    {
        int fired = 0;
        // Even a zero delay must not call back at once, hence the check before stepping. The
        // second step proves that it fires only once.
        var call = Tween.DelayedCall(0f, () => fired++);
        Assert.Equal(0, fired);
        _engine.Step(0.1f);
        _engine.Step(0.1f);
        Assert.Equal(1, fired);
        Assert.True(call.IsComplete);
    }

    [Fact]
    public void A_tween_should_die_with_its_object_and_a_linked_one_with_its_link()
    {
        var saw = new GameObject(_engine, "saw");
        // A tween made from a Transform dies with that object without a SetLink. The fill tween
        // below works on a plain float, so SetLink is what ties it to the bar.
        Tween move = saw.Transform.MoveX(5f, 1f).SetLoops(-1, LoopType.Yoyo);
        float fill = 0f;
        var bar = new GameObject(_engine, "bar");
        Tween fillTween = _engine.Tweens.To(() => fill, v => fill = v, 1f, 1f).SetLink(bar);
        bool completed = false;
        move.OnComplete(() => completed = true);
        Run(3, 0.1f);
        float fillBefore = fill;

        _engine.Destroy(saw);
        _engine.Destroy(bar);
        // Brings the total to 0.6 s, less than the fill tween's one second. An unchanged fill
        // therefore comes from the destroyed link and not from the tween having ended.
        Run(3, 0.1f);

        Assert.False(move.IsActive);
        Assert.False(fillTween.IsActive);
        Assert.True(move.IsDone);
        // Dying with its object makes a tween done but not completed, so the OnComplete callback
        // must stay silent.
        Assert.False(completed);
        Assert.Equal(fillBefore, fill);
        Assert.Equal(0, _engine.Tweens.ActiveCount);
    }

    [Fact]
    public void The_start_value_should_be_read_when_the_tween_starts_after_its_delay()
    {
        var go = new GameObject(_engine, "ui");
        bool started = false;
        Tween t = go.Transform.LocalMoveY(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started = true);
        Run(2, 0.1f);
        // Moves the object during the delay. The tween must start from this 4 and not from the 0
        // it had when the tween was made.
        go.Transform.LocalPosition = new Vector3(0f, 4f, 0f);
        Run(2, 0.1f);
        Assert.False(started);
        // The fifth frame reaches the 0.5 s delay exactly: the tween starts but has no time of its
        // own yet, so Y is still 4.
        Run(1, 0.1f);
        Assert.True(started);
        Assert.Equal(4f, go.Transform.LocalPosition.Y);

        // 0.6 s into the move from 4 to 10 gives 4 + 6 * 0.6 = 7.6. A start value read at creation
        // would give 6.
        Run(6, 0.1f);
        Assert.Equal(7.6f, go.Transform.LocalPosition.Y, 4);
        Run(4, 0.1f);
        Assert.Equal(10f, go.Transform.LocalPosition.Y);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void A_one_axis_move_should_leave_the_other_axes_to_other_tweens()
    {
        var go = new GameObject(_engine, "go");
        go.Transform.LocalMoveX(2f, 1f).SetEase(Ease.Linear);
        go.Transform.LocalMoveY(-4f, 1f).SetEase(Ease.Linear);
        Run(10, 0.1f);
        // Holds only if each tween writes its own axis. Writing back a whole stored vector would
        // undo the other tween's progress.
        Assert.Equal(new Vector3(2f, -4f, 0f), go.Transform.LocalPosition);
    }

    [Fact]
    public void A_routine_waiting_for_a_tween_should_resume_in_the_frame_it_completes()
    {
        var go = new GameObject(_engine, "cell");
        Tween t = go.Transform.LocalMoveZ(-0.2f, 0.4f);
        long resumedAt = -1;
        _engine.Routines.Start(WaitFor(t, () => resumedAt = _engine.Time.FrameCount));

        Run(6, 0.1f);

        // The tween ends in the tween update of the fourth frame; routines run before tweens, so the wait ends in the fifth.
        Assert.Equal(4, resumedAt);
    }

    /// <summary>
    /// Hands the tween to the scheduler as a wait; the code after the yield runs only once the
    /// routine is resumed, so done marks the frame of resumption.
    /// </summary>
    private static IEnumerator<Wait> WaitFor(Tween t, Action done)
    {
        yield return Wait.Until(t);
        done();
    }

    [Fact]
    public void Kill_should_stop_the_tween_where_it_is_and_kill_with_complete_should_jump_to_the_end()
    {
        var a = new GameObject(_engine, "a");
        var b = new GameObject(_engine, "b");
        int completions = 0;
        // The callbacks add 1 and 10, so the sum shows which ran: 10 means only the tween killed
        // with complete, 11 would mean both.
        Tween ta = a.Transform.LocalMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        Tween tb = b.Transform.LocalMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completions += 10);
        Run(5, 0.1f);

        ta.Kill();
        tb.Kill(complete: true);
        Run(5, 0.1f);

        Assert.Equal(5f, a.Transform.LocalPosition.X, 4);
        Assert.Equal(10f, b.Transform.LocalPosition.X);
        Assert.Equal(10, completions);
        Assert.True(tb.IsComplete);
        Assert.False(ta.IsComplete);
    }

    [Fact]
    public void A_failing_setter_should_be_logged_and_stop_only_its_own_tween()
    {
        var sink = new MemoryLogSink();
        _engine.Log.AddSink(sink);
        float good = 0f;
        // The setter throws whenever it is called. One log line after six frames shows that the
        // tween is dropped at its first failure and not retried.
        Tween bad = _engine.Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        _engine.Tweens.To(() => good, v => good = v, 1f, 0.5f);

        Run(6, 0.1f);

        Assert.False(bad.IsActive);
        Assert.Equal(1f, good);
        Assert.Single(sink.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("setter broke"));
    }

    [Fact]
    public void A_paused_tween_should_hold_its_value_until_played_again()
    {
        float v = 0f;
        Tween t = _engine.Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear);
        Run(3, 0.1f);
        t.Pause();
        Run(5, 0.1f);
        Assert.Equal(0.3f, v, 4);
        Assert.False(t.IsPlaying);
        t.Play();
        // Three frames before the pause and seven after it make the full second, so the five
        // paused frames must not have counted.
        Run(7, 0.1f);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void Bad_arguments_should_be_refused_with_the_argument_named()
    {
        var go = new GameObject(_engine, "go");
        Assert.Equal("duration", Assert.Throws<ArgumentOutOfRangeException>(() => go.Transform.MoveX(1f, -1f)).ParamName);
        Assert.Equal("to", Assert.Throws<ArgumentOutOfRangeException>(() => go.Transform.MoveX(float.NaN, 1f)).ParamName);
        // Zero is refused although -1 is valid: negative one is the count the other tests use for
        // endless loops.
        Assert.Equal("loops", Assert.Throws<ArgumentOutOfRangeException>(() => go.Transform.MoveX(1f, 1f).SetLoops(0)).ParamName);
        Assert.Equal("delay", Assert.Throws<ArgumentOutOfRangeException>(() => go.Transform.MoveX(1f, 1f).SetDelay(-0.1f)).ParamName);
        Assert.Throws<ArgumentNullException>(() => _engine.Tweens.DelayedCall(1f, null!));
    }

    [Fact]
    public void Running_tweens_should_not_allocate_per_frame()
    {
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject(_engine, "saw" + i);
            // Durations from 1.00 to 1.99 s spread the turning points over many frames, so loop
            // reversals fall inside the measured run.
            go.Transform.MoveX(3f, 1f + i * 0.01f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
            go.Transform.LocalRotate(new Vector3(0f, 0f, -80f), 1f).SetLoops(-1, LoopType.Yoyo);
        }
        var cells = new GameObject(_engine, "cells");
        Sequence seq = _engine.Tweens.Sequence().SetLoops(-1, LoopType.Yoyo);
        for (int i = 0; i < 5; i++)
        {
            seq.Append(cells.Transform.LocalMoveZ(-0.2f * (i + 1), 0.4f));
        }
        float fill = 0f;
        _engine.Tweens.To(() => fill, v => fill = v, 1f, 2f).SetLoops(-1, LoopType.Restart);
        // Warm-up: first-run costs such as compiling methods and starting tweens must fall before
        // the first byte count is read.
        Run(60, 1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(600, 1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 100 saws with two tweens each, plus the sequence and the fill, make 202. The five moves
        // appended to the sequence are not counted separately.
        Assert.Equal(202, _engine.Tweens.ActiveCount);
    }

    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // is the cosine of half the angle between them, so 0.99999 allows about half a degree.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot > 0.99999f, $"Expected {MathUtil.ToEuler(expected)} but was {MathUtil.ToEuler(actual)}.");
    }

    [Fact]
    public void A_finale_reserved_ahead_should_make_its_tweens_without_allocating_and_play_as_new_ones_do()
    {
        // The reference engine, which reserves nothing. Reserved tweens must move their cells
        // exactly as its newly made ones do.
        using var plain = new EngineContext(seed: 1);
        // The code paths once, so that only what the finale makes can show.
        using (var warm = new EngineContext(seed: 1))
        {
            Transform[] cells = Cells(warm);
            foreach (Transform cell in cells)
            {
                warm.Tweens.Reserve(cell);
            }
            warm.Tweens.ReserveSequences(1, cells.Length);
            warm.Routines.Reserve(1);
            _ = Finale(warm, cells);
            _ = warm.Routines.Start(Waits());
            warm.Step(0.1f);
        }
        Transform[] reserved = Cells(_engine);
        Transform[] made = Cells(plain);
        foreach (Transform cell in reserved)
        {
            _engine.Tweens.Reserve(cell);
        }
        _engine.Tweens.ReserveSequences(1, reserved.Length);
        _engine.Routines.Reserve(1);
        // Calling an iterator method allocates its enumerator, so that has to happen before the
        // measurement starts.
        IEnumerator<Wait> routine = Waits();
        // Tweens of another object do not take the cells' reserve.
        var other = new GameObject(_engine, "other");
        other.Transform.MoveX(1f, 0.5f);
        // Both engines take the same step, so they enter the finale with equal clocks.
        _engine.Step(0.1f);
        plain.Step(0.1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Sequence sequence = Finale(_engine, reserved);
        RoutineHandle handle = _engine.Routines.Start(routine);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Made only after the byte count is taken, because this engine has no reserve and may
        // allocate.
        Sequence expected = Finale(plain, made);

        Assert.True(allocated == 0, $"{allocated} bytes making a reserved finale");
        // 40 frames of 1/30 s are about 1.33 s, enough for four moves of 0.25 s played one after
        // another.
        for (int frame = 0; frame < 40; frame++)
        {
            _engine.Step(1f / 30f);
            plain.Step(1f / 30f);
            for (int i = 0; i < reserved.Length; i++)
            {
                Assert.Equal(made[i].LocalPosition, reserved[i].LocalPosition);
            }
            Assert.Equal(expected.IsComplete, sequence.IsComplete);
        }
        Assert.True(sequence.IsComplete);
        Assert.Equal(4, sequence.Count);
        Assert.False(handle.IsRunning);
    }

    private static Transform[] Cells(EngineContext engine)
    {
        var cells = new Transform[4];
        for (int i = 0; i < cells.Length; i++)
        {
            cells[i] = new GameObject(engine, "cell" + i).Transform;
        }
        return cells;
    }

    /// <summary>
    /// Makes one move per cell, which is why callers reserve once per cell and one sequence with
    /// room for the cell count. Anything allocated here would count against the test.
    /// </summary>
    private static Sequence Finale(EngineContext engine, Transform[] cells)
    {
        Sequence sequence = engine.Tweens.Sequence();
        foreach (Transform cell in cells)
        {
            sequence.Append(cell.LocalMoveZ(-0.2f, 0.25f));
        }
        return sequence;
    }

    private static IEnumerator<Wait> Waits()
    {
        yield return Wait.NextFrame;
    }
}
