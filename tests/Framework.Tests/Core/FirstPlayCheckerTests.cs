/*
 * Checks how FirstPlayChecker answers from the "FirstPlay" number in the engine's store. The first
 * question reads the flag, writes 0 and fixes the answer for that object, so later questions
 * ignore the store.
 */
using Pebblewick.Modules.CoreModule.Tools;
using Swarmline.Engine;

namespace Swarmline.Framework.Tests.Core;

public sealed class FirstPlayCheckerTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 1);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_first_checker_on_a_fresh_installation_should_answer_true_for_good_and_later_checkers_false()
    {
        var first = new FirstPlayChecker();
        Assert.False(_engine.Store.HasKey("FirstPlay"));

        Assert.True(first.IsFirstPlay());
        // The default of -1 tells a written 0 apart from a missing key.
        Assert.Equal(0, _engine.Store.GetInt("FirstPlay", -1));

        var second = new FirstPlayChecker(_engine.Store);
        Assert.False(second.IsFirstPlay());
        Assert.True(first.IsFirstPlay());
        Assert.False(second.IsFirstPlay());
    }

    /// <summary>
    /// A stored 1 means not yet played, like a missing key; other numbers such as 7 count as played
    /// and are rewritten to 0.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(7, false)]
    public void The_answer_should_follow_the_stored_flag_and_the_flag_should_then_read_played(int stored, bool expected)
    {
        _engine.Store.SetInt("FirstPlay", stored);
        var checker = new FirstPlayChecker();

        Assert.Equal(expected, checker.IsFirstPlay());
        Assert.Equal(0, _engine.Store.GetInt("FirstPlay", -1));
    }

    [Fact]
    public void A_checker_should_decide_at_its_first_question_not_when_it_is_made()
    {
        var early = new FirstPlayChecker();
        var late = new FirstPlayChecker();

        // The checker made second asks first and so uses up the flag.
        Assert.True(late.IsFirstPlay());
        Assert.False(early.IsFirstPlay());
    }
}
