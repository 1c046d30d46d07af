/*
 * Checks how an Animator moves between the states of an AnimatorController: enter and exit calls,
 * normalized time, triggers, chained plays and failing behaviours. The constructor builds the
 * shared bee controller, whose Recorder behaviours append to _events, so a test can compare the
 * exact order of calls. Tests make animators with NewAnimator, drive them with Play, SetTrigger
 * and engine steps, then read the state, _events or the captured log. Those that need other states
 * or transitions build their own controller.
 */
using Swarmline.Engine.Animation;
using Swarmline.Engine.Logging;

namespace Swarmline.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// The fixed seed makes the random draws of the behaviours repeat from run to run.
    /// </summary>
    private readonly EngineContext _engine = new(seed: 7);
    private readonly MemoryLogSink _log = new();
    private readonly AnimatorController _bee = new("Bee");
    private readonly List<string> _events = new();

    public AnimatorTests()
    {
        _engine.Log.AddSink(_log);
        _bee.AddFloat("Multi", 1f);
        // The first state added is the one an animator enters by itself on its first step, so the
        // order of these calls matters to the tests.
        _bee.AddState("An_Bee_Fly", length: 0.5f).AddBehaviour(new Recorder(_events)).AddBehaviour(new RandomFlyLike());
        _bee.AddState("An_Bee_Attack", length: 0.5f).AddBehaviour(new Recorder(_events));
        _bee.AddState("An_Bee_Honey", length: 2f, loop: false).AddBehaviour(new Recorder(_events));
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Writes one line per call into the list it is given. The enter line carries the normalized
    /// start time, which shows whether a state began at 0 or at a requested point.
    /// </summary>
    private sealed class Recorder(List<string> events) : StateBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            events.Add($"enter {stateInfo.Name} on {animator.GameObject.Name} at {stateInfo.NormalizedTime}");

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            events.Add($"exit {stateInfo.Name}");
    }

    /// <summary>
    /// Sets a parameter that the controller does not declare, unlike Multi, and draws a new value
    /// at each entry. A changed Fly therefore proves that the state was entered again.
    /// </summary>
    private sealed class RandomFlyLike : StateBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            animator.SetFloat("Fly", animator.Engine.Random.Range(0.5f, 1.7f));
    }

    /// <summary>
    /// Calls Play from inside the enter callback, so the animator is asked to change state while it
    /// is still entering one.
    /// </summary>
    private sealed class Bouncer(string next) : StateBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.Play(next);
    }

    private sealed class Broken : StateBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            throw new InvalidOperationException("behaviour broke");
    }

    /// <summary>
    /// Without a controller the animator gets _bee, so several animators in one test share the same
    /// states and behaviours, and write to the same event list.
    /// </summary>
    private Animator NewAnimator(string name, AnimatorController? controller = null)
    {
        var go = new GameObject(_engine, name);
        Animator animator = go.AddComponent<Animator>();
        animator.Controller = controller ?? _bee;
        return animator;
    }

    [Fact]
    public void Entering_a_state_should_call_its_behaviours_with_the_animator_after_the_old_state_exits()
    {
        Animator animator = NewAnimator("bee");
        _engine.Step(0.1f);
        Assert.Equal(new[] { "enter An_Bee_Fly on bee at 0" }, _events);
        float fly = animator.GetFloat("Fly");
        Assert.InRange(fly, 0.5f, 1.7f);

        // No step lies between the two calls, so the expected list shows that Play switches at
        // once, with the old state's exit ahead of the new state's enter.
        animator.Play("An_Bee_Attack");
        animator.Play("An_Bee_Fly");

        Assert.Equal(new[] { "enter An_Bee_Fly on bee at 0", "exit An_Bee_Fly", "enter An_Bee_Attack on bee at 0", "exit An_Bee_Attack", "enter An_Bee_Fly on bee at 0" }, _events);
        Assert.Equal("An_Bee_Fly", animator.CurrentStateName);
        Assert.NotEqual(fly, animator.GetFloat("Fly"));
        Assert.Equal(1f, animator.GetFloat("Multi"));
    }

    [Fact]
    public void Playing_the_current_state_should_not_enter_it_again_unless_a_time_is_given()
    {
        Animator animator = NewAnimator("bee");
        animator.Play("An_Bee_Attack");
        // Drops the events of getting into the state, so what follows shows just the effect of the
        // repeated calls.
        _events.Clear();

        animator.Play("An_Bee_Attack");
        Assert.Empty(_events);

        // An explicit time restarts even the current state, with a full exit and enter. The value
        // is normalized: 0.25 of a 0.5 s state is 0.125 s in.
        animator.Play("An_Bee_Attack", 0.25f);
        Assert.Equal(new[] { "exit An_Bee_Attack", "enter An_Bee_Attack on bee at 0.25" }, _events);
    }

    [Fact]
    public void An_unknown_state_should_keep_the_current_one_and_warn_once()
    {
        Animator a = NewAnimator("a");
        Animator b = NewAnimator("b");
        a.Play("An_Bee_Attack");

        // Three failed requests from two animators must leave a single warning, so the warning is
        // not repeated per call or per animator.
        a.Play("An_Bee_Dance");
        a.Play("An_Bee_Dance");
        b.Play("An_Bee_Dance");

        Assert.Equal("An_Bee_Attack", a.CurrentStateName);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("An_Bee_Dance"));
    }

    [Fact]
    public void Normalized_time_should_follow_game_time_and_stop_at_one_for_a_state_that_does_not_loop()
    {
        Animator animator = NewAnimator("bee");
        // The first step enters the state at 0 and does not advance it. The second adds 0.1 s of a
        // 0.5 s state, which gives 0.2.
        _engine.Step(0.1f);
        _engine.Step(0.1f);
        Assert.Equal(0.2, animator.NormalizedTime, 4);

        for (int i = 0; i < 8; i++)
        {
            _engine.Step(0.1f);
        }
        // Ten steps, of which nine count, make 0.9 s, and 0.9 / 0.5 = 1.8. A looping state's
        // normalized time keeps growing past 1 instead of wrapping.
        Assert.Equal(1.8, animator.NormalizedTime, 4);

        animator.Play("An_Bee_Honey");
        // Play has already entered the 2 s state, so all ten steps count: 10 x 0.1 x 0.5 = 0.5 s,
        // and 0.5 / 2 = 0.25.
        _engine.Time.TimeScale = 0.5f;
        for (int i = 0; i < 10; i++)
        {
            _engine.Step(0.1f);
        }
        Assert.Equal(0.25, animator.NormalizedTime, 4);
        // Speed multiplies with the time scale: 10 x 0.1 x 0.5 x 4 = 2 s adds a full 1.0 to the
        // 0.25. The state does not loop, so the result is held at exactly 1 and compared without a
        // tolerance.
        animator.Speed = 4f;
        for (int i = 0; i < 10; i++)
        {
            _engine.Step(0.1f);
        }
        Assert.Equal(1.0, animator.NormalizedTime);
    }

    [Fact]
    public void A_behaviour_that_plays_another_state_should_chain_and_a_loop_of_them_should_be_cut_off()
    {
        var controller = new AnimatorController("Chain");
        controller.AddState("Idle");
        controller.AddState("Hop").AddBehaviour(new Bouncer("Land"));
        controller.AddState("Land");
        // Ping and Pong send the animator to each other for ever, so without a limit Play would
        // not come back.
        controller.AddState("Ping").AddBehaviour(new Bouncer("Pong"));
        controller.AddState("Pong").AddBehaviour(new Bouncer("Ping"));
        Animator animator = NewAnimator("frog", controller);

        animator.Play("Hop");
        Assert.Equal("Land", animator.CurrentStateName);

        animator.Play("Ping");
        // Where the loop is cut depends on the limit, so either state is accepted. The single
        // warning must name the game object.
        Assert.Contains(animator.CurrentStateName, new[] { "Ping", "Pong" });
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'frog'"));
    }

    [Fact]
    public void A_trigger_should_take_the_current_states_transition_or_wait_for_a_state_that_has_one()
    {
        var controller = new AnimatorController("Boss");
        controller.AddState("An_Char_Idle").AddTransition("Attack", "An_Char_Attack");
        controller.AddState("An_Char_Attack");
        controller.AddState("An_Char_ButtRun").AddTransition("Attack", "An_Char_Attack");
        Animator animator = NewAnimator("boss", controller);
        _engine.Step(0.1f);

        // Idle has a transition for this trigger, so it is taken inside SetTrigger and the trigger
        // is used up.
        animator.SetTrigger("Attack");
        Assert.Equal("An_Char_Attack", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("Attack"));

        // The attack state has no transition, so the trigger stays set. Playing ButtRun, which has
        // one, uses it on entry, and the animator is back in the attack state without a step.
        animator.SetTrigger("Attack");
        Assert.Equal("An_Char_Attack", animator.CurrentStateName);
        animator.Play("An_Char_ButtRun");
        Assert.Equal("An_Char_Attack", animator.CurrentStateName);
    }

    [Fact]
    public void A_failing_behaviour_should_be_logged_and_the_state_still_entered()
    {
        var controller = new AnimatorController("Fragile");
        controller.AddState("Idle");
        // Broken comes before Recorder on purpose: the one recorded event proves that an exception
        // in one behaviour does not stop those after it.
        controller.AddState("Crash").AddBehaviour(new Broken()).AddBehaviour(new Recorder(_events));
        Animator animator = NewAnimator("thing", controller);

        animator.Play("Crash");

        Assert.Equal("Crash", animator.CurrentStateName);
        Assert.Single(_events);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("behaviour broke") && l.Text.Contains("'thing'"));
    }

    [Fact]
    public void A_controller_should_refuse_a_second_state_of_the_same_name_and_a_length_of_zero()
    {
        // The constructor has already added this name to _bee. A zero length is refused as well,
        // since normalized time is elapsed time divided by length.
        Assert.Throws<ArgumentException>(() => _bee.AddState("An_Bee_Fly"));
        Assert.Throws<ArgumentOutOfRangeException>(() => _bee.AddState("Short", length: 0f));
    }
}
