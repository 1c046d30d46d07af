/*
 * Checks values stored per engine context, read either by naming the context or through whichever
 * one is current. Constructing a context makes it current, and disposing of it leaves none. The
 * two static locals are shared by the tests, which stay apart because each makes its own contexts.
 */
namespace Swarmline.Engine.Tests.Core;

public sealed class ContextLocalTests
{
    private static readonly ContextLocal<int> Counter = new(7);
    private static readonly ContextLocal<string?> Name = new(null);

    [Fact]
    public void A_value_should_belong_to_the_context_it_was_set_in()
    {
        using var first = new EngineContext();
        using var second = new EngineContext();

        Counter.Set(first, 1);

        Assert.Equal(1, Counter.Get(first));
        Assert.Equal(7, Counter.Get(second));
        // The second context was made last and is current, so the value set on the first does not
        // show here.
        Assert.Equal(7, Counter.Current);
        first.MakeCurrent();
        Assert.Equal(1, Counter.Current);
    }

    [Fact]
    public void Current_should_follow_the_current_context_and_fall_back_to_the_initial_value_without_one()
    {
        var gone = new EngineContext();
        Name.SetCurrent("gone");
        Assert.Equal("gone", Name.Current);

        gone.Dispose();

        Assert.Null(EngineContext.CurrentOrNull);
        Assert.Null(Name.Current);
        Assert.Throws<InvalidOperationException>(() => Name.SetCurrent("nobody's"));
        // Disposing of a context does not erase its values; they can still be read by naming it.
        Assert.Equal("gone", Name.Get(gone));
    }

    [Fact]
    public void Values_made_later_should_keep_the_earlier_ones_of_a_context()
    {
        using var engine = new EngineContext();
        Counter.Set(engine, 3);
        Name.Set(engine, "kept");
        var later = new ContextLocal<double>[40];
        for (int i = 0; i < later.Length; i++)
        {
            // Starts at -1, a value never set below, so a lost set cannot pass for a kept one.
            later[i] = new ContextLocal<double>(-1);
            later[i].Set(engine, i);
        }

        Assert.Equal(3, Counter.Get(engine));
        Assert.Equal("kept", Name.Get(engine));
        Assert.All(Enumerable.Range(0, later.Length), i => Assert.Equal(i, later[i].Get(engine)));
    }

    [Fact]
    public void Sets_from_many_threads_should_each_be_kept()
    {
        using var engine = new EngineContext();
        var locals = new ContextLocal<int>[64];
        for (int i = 0; i < locals.Length; i++)
        {
            locals[i] = new ContextLocal<int>(0);
        }

        // The locals are made beforehand, so only the sets race on the one context. Storing i + 1
        // keeps each expected value apart from the initial 0.
        Parallel.For(0, locals.Length, i => locals[i].Set(engine, i + 1));

        Assert.All(Enumerable.Range(0, locals.Length), i => Assert.Equal(i + 1, locals[i].Get(engine)));
    }
}
