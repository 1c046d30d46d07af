/*
 * Tests how a sequence lays tweens, pauses and callbacks on one timeline, and how it loops. Each
 * test builds its sequence first, then moves time with Run and compares positions at chosen
 * moments. The order matters, because a sequence takes no more changes once it has played a frame.
 * Most tweens are set to linear easing, so the expected positions are plain fractions of the way.
 * Frames count from 0, so the nth step is frame n - 1.
 */
using System.Numerics;
using Swarmline.Engine.Tweening;

namespace Swarmline.Engine.Tests.Tweening;

public sealed class SequenceTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 1);

    public void Dispose() => _engine.Dispose();

    private void Run(int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++)
        {
            _engine.Step(dt);
        }
    }

    /// <summary>
    /// The names cell0, cell1 and so on are what the completion events record.
    /// </summary>
    private GameObject[] Cells(int n)
    {
        var cells = new GameObject[n];
        for (int i = 0; i < n; i++)
        {
            cells[i] = new GameObject(_engine, "cell" + i);
        }
        return cells;
    }

    [Fact]
    public void Appended_tweens_should_play_one_after_another_and_the_sequence_should_last_their_sum()
    {
        GameObject[] cells = Cells(3);
        var events = new List<string>();
        Sequence seq = _engine.Tweens.Sequence();
        foreach (GameObject cell in cells)
        {
            seq.Append(cell.Transform.LocalMoveZ(-0.2f, 0.4f).SetEase(Ease.Linear).OnComplete(() => events.Add(cell.Name)));
        }
        seq.OnComplete(() => events.Add("sequence"));
        Assert.Equal(1.2f, seq.Duration, 5);

        // 0.2 s is half of the first 0.4 s move, and the second has not begun.
        Run(2);
        Assert.Equal(-0.1f, cells[0].Transform.LocalPosition.Z, 4);
        Assert.Equal(0f, cells[1].Transform.LocalPosition.Z);

        // At 0.6 s the first cell is done, the second is halfway and the third is untouched.
        Run(4);
        Assert.Equal(-0.2f, cells[0].Transform.LocalPosition.Z);
        Assert.Equal(-0.1f, cells[1].Transform.LocalPosition.Z, 4);
        Assert.Equal(0f, cells[2].Transform.LocalPosition.Z);
        Assert.False(seq.IsDone);

        Run(6);
        Assert.True(seq.IsComplete);
        Assert.All(cells, c => Assert.Equal(-0.2f, c.Transform.LocalPosition.Z));
        // The last tween's completion must come before the sequence's own.
        Assert.Equal(new[] { "cell0", "cell1", "cell2", "sequence" }, events);
        Assert.Equal(0, _engine.Tweens.ActiveCount);
    }

    [Fact]
    public void A_sequence_should_complete_in_the_frame_its_total_time_is_reached()
    {
        GameObject[] cells = Cells(3);
        Sequence seq = _engine.Tweens.Sequence();
        foreach (GameObject cell in cells)
        {
            seq.Append(cell.Transform.LocalMoveZ(-0.2f, 0.4f));
        }
        long completedInFrame = -1;
        seq.OnComplete(() => completedInFrame = _engine.Time.FrameCount);

        // 0.4 s covers only the first of the three tweens.
        Run(20, 0.02f);
        Assert.Equal(-1, completedInFrame);
        Run(60, 0.02f);

        // 1.2 s in steps of 0.02 takes 60 steps, and the 60th is frame 59. Rounding errors added
        // up over the steps must not push it to frame 60.
        Assert.Equal(59, completedInFrame);
    }

    [Fact]
    public void A_later_tween_of_the_same_value_should_start_from_where_the_earlier_one_ended()
    {
        var go = new GameObject(_engine, "go");
        Sequence seq = _engine.Tweens.Sequence()
            .Append(go.Transform.LocalMoveX(1f, 1f).SetEase(Ease.Linear))
            .Append(go.Transform.LocalMoveX(3f, 1f).SetEase(Ease.Linear));

        // At 1.5 s the second move is halfway from 1 to 3, which is 2. Had it taken its start when
        // it was created, at 0, the result would be 1.5.
        Run(15);
        Assert.Equal(2f, go.Transform.LocalPosition.X, 4);
        Run(5);
        Assert.Equal(3f, go.Transform.LocalPosition.X);
        Assert.True(seq.IsDone);
    }

    [Fact]
    public void Intervals_callbacks_joins_and_inserts_should_take_their_places_on_the_timeline()
    {
        var a = new GameObject(_engine, "a");
        var b = new GameObject(_engine, "b");
        var times = new List<(string, long)>();
        void Mark(string what) => times.Add((what, _engine.Time.FrameCount));
        // The interval fills 0 to 0.5 s, then a moves until 1.5 s. Join starts b together with a,
        // so b ends at 1.0 s. InsertCallback uses a time from the sequence's start and leaves its
        // end alone, so "end" falls at 1.5 s.
        _engine.Tweens.Sequence()
            .AppendInterval(0.5f)
            .AppendCallback(() => Mark("after interval"))
            .Append(a.Transform.LocalMoveX(1f, 1f).SetEase(Ease.Linear))
            .Join(b.Transform.LocalMoveY(1f, 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.2f, () => Mark("inserted"))
            .AppendCallback(() => Mark("end"));

        Run(10);
        Assert.Equal(0.5f, a.Transform.LocalPosition.X, 4);
        Assert.Equal(1f, b.Transform.LocalPosition.Y);
        Run(10);

        // Times of 0.2, 0.5 and 1.5 s are reached by steps 2, 5 and 15, which are frames 1, 4 and
        // 14. The order follows the timeline, not the calls that built it.
        Assert.Equal(new[] { ("inserted", 1L), ("after interval", 4L), ("end", 14L) }, times);
    }

    [Fact]
    public void A_yoyo_sequence_should_play_back_to_its_start_in_reverse_order()
    {
        var go = new GameObject(_engine, "go");
        go.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
        Sequence seq = _engine.Tweens.Sequence()
            .Append(go.Transform.LocalMoveX(1f, 1f).SetEase(Ease.Linear))
            .Append(go.Transform.LocalMoveY(1f, 1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);

        // 2 s finish the forward pass, with both moves at their ends.
        Run(20);
        Assert.Equal(new Vector3(1f, 1f, 0f), go.Transform.LocalPosition);
        // Going back, the last move is undone first: Y is halfway while X has not moved.
        Run(5);
        Assert.Equal(1f, go.Transform.LocalPosition.X, 4);
        Assert.Equal(0.5f, go.Transform.LocalPosition.Y, 4);
        // At 3.5 s Y is back at 0 and X is halfway.
        Run(10);
        Assert.Equal(0.5f, go.Transform.LocalPosition.X, 4);
        Assert.Equal(0f, go.Transform.LocalPosition.Y, 4);
        Run(5);
        Assert.True(seq.IsComplete);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
    }

    [Fact]
    public void A_restarting_sequence_should_put_every_tween_back_to_its_start_before_each_loop()
    {
        GameObject[] cells = Cells(2);
        int callbacks = 0;
        _engine.Tweens.Sequence()
            .Append(cells[0].Transform.LocalMoveZ(-1f, 1f).SetEase(Ease.Linear))
            .Append(cells[1].Transform.LocalMoveZ(-1f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => callbacks++)
            .SetLoops(3, LoopType.Restart);

        // One loop lasts 2 s, so this is 0.5 s into the second. The second cell must be back at 0
        // although its own move has not started again.
        Run(25);
        Assert.Equal(-0.5f, cells[0].Transform.LocalPosition.Z, 4);
        Assert.Equal(0f, cells[1].Transform.LocalPosition.Z, 4);
        Assert.Equal(1, callbacks);
        // 6 s complete all three loops. After the last there is no reset, so the cells stay at -1.
        Run(35);
        Assert.Equal(3, callbacks);
        Assert.All(cells, c => Assert.Equal(-1f, c.Transform.LocalPosition.Z));
    }

    [Fact]
    public void A_restarting_chain_of_moves_of_one_value_should_start_each_loop_from_the_first_start()
    {
        var go = new GameObject(_engine, "go");
        _engine.Tweens.Sequence()
            .Append(go.Transform.LocalMoveX(1f, 1f).SetEase(Ease.Linear))
            .Append(go.Transform.LocalMoveX(3f, 1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Restart);

        // At 1.9 s the second move is nine tenths of the way from 1 to 3, which is 2.8.
        Run(19);
        Assert.Equal(2.8f, go.Transform.LocalPosition.X, 4);
        // Exactly at the loop's end the value already shows the new loop's start. It must be 0,
        // where the first move began, not 1, where the second did.
        Run(1);
        Assert.Equal(0f, go.Transform.LocalPosition.X, 4);
        Run(5);
        Assert.Equal(0.5f, go.Transform.LocalPosition.X, 4);
        // 4 s end the second and last loop, which stays at 3 and does not jump back to 0.
        Run(15);
        Assert.Equal(3f, go.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_sequence_should_refuse_changes_once_it_plays_and_tweens_that_cannot_be_nested()
    {
        var go = new GameObject(_engine, "go");
        // No ease is set, so the default applies. The last assertion relies on it: after 0.2 s, 1
        // - 0.8 * 0.8 = 0.36.
        Sequence seq = _engine.Tweens.Sequence().Append(go.Transform.LocalMoveX(1f, 1f));
        Tween nested = go.Transform.LocalMoveY(1f, 1f);
        seq.Append(nested);
        // A tween belongs to one sequence at most, and the next line shows that a sequence cannot
        // hold itself.
        Assert.Throws<ArgumentException>(() => _engine.Tweens.Sequence().Append(nested));
        Assert.Throws<ArgumentException>(() => seq.Append(seq));

        // One frame is enough to count as playing and close the sequence to changes.
        Run(1);

        Assert.Throws<InvalidOperationException>(() => seq.Append(go.Transform.LocalMoveZ(1f, 1f)));
        // Left on its own, this tween starts with the next frame, and a running tween can no
        // longer be nested.
        Tween running = go.Transform.LocalMoveZ(1f, 1f);
        Run(1);
        Assert.Throws<ArgumentException>(() => _engine.Tweens.Sequence().Append(running));
        // Two frames into a quadratic ease-out of one second.
        Assert.Equal(0.36f, go.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Cells_filled_side_by_side_and_in_sequence_should_all_end_filled()
    {
        GameObject[] cells = Cells(6);
        for (int i = 0; i < 3; i++)
        {
            // Not put in a sequence, so these three play at the same time.
            cells[i].Transform.LocalMoveZ(-0.2f, 0.8f);
        }
        Sequence seq = _engine.Tweens.Sequence();
        for (int i = 3; i < 6; i++)
        {
            seq.Append(cells[i].Transform.LocalMoveZ(-0.2f, 0.4f));
        }

        // At 0.8 s the free tweens are done, and the sequence has finished two of its three 0.4 s
        // moves, so the last cell is still at 0.
        Run(8);
        Assert.All(cells[..3], c => Assert.Equal(-0.2f, c.Transform.LocalPosition.Z));
        Assert.Equal(0f, cells[5].Transform.LocalPosition.Z, 5);
        Run(4);
        Assert.All(cells, c => Assert.Equal(-0.2f, c.Transform.LocalPosition.Z));
    }
}
