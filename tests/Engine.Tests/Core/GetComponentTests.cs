/*
 * Checks that GetComponent returns the first live match in the order components were added, asked
 * by class or by interface. Earlier answers, including null, must not outlive a change to the
 * object's components.
 */
namespace Swarmline.Engine.Tests.Core;

public sealed class GetComponentTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 1);

    public void Dispose() => _engine.Dispose();

    private interface IMark
    {
    }

    private sealed class First : Component, IMark
    {
    }

    private sealed class Second : Component, IMark
    {
    }

    /// <summary>
    /// Runs a delegate from Update, so a test can act in the middle of a frame.
    /// </summary>
    private sealed class Act : Component
    {
        public Action? OnUpdate;

        protected override void Update() => OnUpdate?.Invoke();
    }

    [Fact]
    public void An_object_should_answer_the_first_live_match_whatever_it_was_asked_before()
    {
        var go = new GameObject(_engine, "Thing");
        // Asked before anything is added: this null must not be remembered once a First exists.
        Assert.Null(go.GetComponent<First>());
        Second second = go.AddComponent<Second>();
        First first = go.AddComponent<First>();
        Second laterSecond = go.AddComponent<Second>();

        // Asked by class, then by an interface both classes have: the first in order wins.
        Assert.Same(second, go.GetComponent<Second>());
        Assert.Same(second, go.GetComponent<IMark>());
        Assert.Same(first, go.GetComponent<First>());
        Assert.Same(second, go.GetComponent<IMark>());

        // Destroyed, the answer moves on at once, before the frame's end removes it.
        (Second?, IMark?) inFrame = default;
        go.AddComponent<Act>().OnUpdate = () =>
        {
            // Keeps the second step from overwriting the answers taken in the frame of the
            // destruction.
            if (!second.IsDestroyed)
            {
                _engine.Destroy(second);
                inFrame = (go.GetComponent<Second>(), go.GetComponent<IMark>());
            }
        };
        _engine.Step(0.02f);
        _engine.Step(0.02f);
        // The order was second, first, laterSecond. With second gone, the class finds laterSecond,
        // but the interface finds first, which comes before it.
        Assert.Same(laterSecond, inFrame.Item1);
        Assert.Same(first, inFrame.Item2);
        Assert.Same(laterSecond, go.GetComponent<Second>());
    }
}
