/*
 * Checks which trigger reports components receive, how often and in what order. Tests place
 * overlapping shapes with the Body and Area builders or by hand, advance the engine with Step, and
 * read the lines that each TriggerProbe recorded. The expected counts rest on a physics step of
 * 0.02 seconds: a frame of 0.1 runs five and one of 0.04 runs two, where the first reports a new
 * overlap as an enter and later ones report stays. Several tests also read PairCount, to see which
 * pairs the physics world still holds.
 */
using System.Numerics;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Physics;
using static Swarmline.Engine.Tests.Physics.PhysicsScene;

namespace Swarmline.Engine.Tests.Physics;

public sealed class TriggerReportTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 1);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_collider_that_stays_in_a_trigger_is_reported_once_per_physics_step_and_collider()
    {
        BoxCollider area = Area(_engine, "area", Vector3.Zero, new Vector3(10, 2, 10));
        SphereCollider a = Body(_engine, "a", new Vector3(1, 0, 0));
        SphereCollider b = Body(_engine, "b", new Vector3(-2, 0, 3));

        _engine.Step(0.1f);
        Assert.Equal(5, _engine.PhysicsStepsThisFrame);
        // The step that finds an overlap reports the enter; stays follow from the next step on.
        Assert.Equal(1, Probe(area).Count("enter", "a"));
        Assert.Equal(4, Probe(area).Count("stay", "a"));
        Assert.Equal(4, Probe(area).Count("stay", "b"));
        Assert.Equal(new[] { "enter area", "stay area", "stay area", "stay area", "stay area" }, Probe(a).Events);

        // With the enters cleared and both overlaps standing, the next frame must give stays
        // alone: five steps times two colliders make ten lines. They alternate because a step
        // reports all its pairs before the next one starts.
        Probe(area).Events.Clear();
        Probe(b).Events.Clear();
        _engine.Step(0.1f);
        Assert.Equal(new[] { "stay a", "stay b", "stay a", "stay b", "stay a", "stay b", "stay a", "stay b", "stay a", "stay b" }, Probe(area).Events);
        Assert.Equal(5, Probe(b).Count("stay", "area"));
        Assert.Equal(0, Probe(b).Count("enter"));
    }

    [Fact]
    public void A_frame_without_a_physics_step_reports_nothing_and_the_next_step_reports_a_stay()
    {
        BoxCollider area = Area(_engine, "area", Vector3.Zero, new Vector3(4, 4, 4));
        Body(_engine, "a", Vector3.Zero);
        _engine.Step(0.02f);
        Assert.Equal(new[] { "enter a" }, Probe(area).Events);

        // Half a physics step: none runs, but the time is carried over. The second 0.01 completes
        // the 0.02 and brings one stay, not a new enter.
        _engine.Step(0.01f);
        Assert.Equal(0, _engine.PhysicsStepsThisFrame);
        Assert.Single(Probe(area).Events);

        _engine.Step(0.01f);
        Assert.Equal(new[] { "enter a", "stay a" }, Probe(area).Events);
    }

    /// <summary>
    /// What the callback switches off, seen from the area that hears it: "own" is the area's side,
    /// "other" the bee's.
    /// </summary>
    public enum SwitchOff
    {
        DisableOwnCollider,
        DisableOtherCollider,
        DeactivateOtherObject,
        DestroyOtherObject,
        DestroyOtherCollider,
    }

    [Theory]
    [InlineData(SwitchOff.DisableOwnCollider)]
    [InlineData(SwitchOff.DisableOtherCollider)]
    [InlineData(SwitchOff.DeactivateOtherObject)]
    [InlineData(SwitchOff.DestroyOtherObject)]
    [InlineData(SwitchOff.DestroyOtherCollider)]
    public void Reports_stop_at_once_When_a_stay_callback_switches_a_collider_off(SwitchOff how)
    {
        BoxCollider area = Area(_engine, "area", Vector3.Zero, new Vector3(10, 2, 10));
        SphereCollider bee = Body(_engine, "bee", Vector3.Zero, trigger: true);
        // Held in a local because some cases destroy the bee or its collider, and its record is
        // still read afterwards.
        TriggerProbe beeProbe = Probe(bee);
        _engine.Step(0.02f);
        Probe(area).Events.Clear();
        beeProbe.Events.Clear();

        int stays = 0;
        Probe(area).OnStay = (_, other) =>
        {
            // Acts on the third stay alone. The frame runs five physics steps, so two more stays
            // would follow if the pair lived on.
            if (++stays != 3)
            {
                return;
            }
            switch (how)
            {
                case SwitchOff.DisableOwnCollider:
                    area.Enabled = false;
                    break;
                case SwitchOff.DisableOtherCollider:
                    other.Enabled = false;
                    break;
                case SwitchOff.DeactivateOtherObject:
                    other.GameObject.SetActive(false);
                    break;
                case SwitchOff.DestroyOtherObject:
                    other.GameObject.Destroy();
                    break;
                case SwitchOff.DestroyOtherCollider:
                    _engine.Destroy(other);
                    break;
            }
        };
        _engine.Step(0.1f);

        // The area's third stay switched the pair off: the bee, which hears after the area, never gets that one.
        Assert.Equal(new[] { "stay bee", "stay bee", "stay bee" }, Probe(area).Events);
        Assert.Equal(new[] { "stay area", "stay area" }, beeProbe.Events);

        // A further frame shows that nothing arrives late, neither a stay nor an exit, and that
        // the pair itself is gone.
        _engine.Step(0.1f);
        Assert.Equal(3, Probe(area).Events.Count);
        Assert.Equal(2, beeProbe.Events.Count);
        Assert.Equal(0, _engine.Physics.PairCount);
    }

    [Fact]
    public void An_overlap_enters_once_exits_when_it_ends_and_enters_again_after_the_collider_is_enabled_again()
    {
        BoxCollider area = Area(_engine, "area", Vector3.Zero, new Vector3(2, 2, 2));
        SphereCollider bee = Body(_engine, "bee", Vector3.Zero);
        // Two physics steps: an enter, then a stay. Once moved to x = 5, the bee's edge at 4.5 is
        // clear of the box's edge at 1, so the next step reports the exit and the one after it
        // nothing.
        _engine.Step(0.04f);
        bee.Transform.Position = new Vector3(5, 0, 0);
        _engine.Step(0.04f);
        Assert.Equal(new[] { "enter bee", "stay bee", "exit bee" }, Probe(area).Events);
        Assert.Equal(new[] { "enter area", "stay area", "exit area" }, Probe(bee).Events);

        Probe(area).Events.Clear();
        bee.Transform.Position = Vector3.Zero;
        // One step for the enter, one with the bee off that reports nothing, then two for a fresh
        // enter and its stay.
        _engine.Step(0.02f);
        bee.Enabled = false;
        _engine.Step(0.02f);
        bee.Enabled = true;
        _engine.Step(0.04f);
        // Switching off sends no exit; on again inside, the overlap is new.
        Assert.Equal(new[] { "enter bee", "enter bee", "stay bee" }, Probe(area).Events);
    }

    /// <summary>
    /// The first kind meets the conditions for a report. Each other kind breaks one: no body, no
    /// trigger, both on the same body, or layers that ignore each other.
    /// </summary>
    public enum PairKind
    {
        TriggerWithBody,
        TriggerWithoutAnyBody,
        TwoSolidsWithBodies,
        TwoTriggersOnOneBody,
        IgnoredLayers,
    }

    [Theory]
    [InlineData(PairKind.TriggerWithBody, true)]
    [InlineData(PairKind.TriggerWithoutAnyBody, false)]
    [InlineData(PairKind.TwoSolidsWithBodies, false)]
    [InlineData(PairKind.TwoTriggersOnOneBody, false)]
    [InlineData(PairKind.IgnoredLayers, false)]
    public void A_pair_is_reported_only_with_a_trigger_and_a_rigid_body_on_either_side(PairKind kind, bool reported)
    {
        var first = new GameObject(_engine, "first");
        first.AddComponent<TriggerProbe>();
        var second = new GameObject(_engine, "second");
        second.AddComponent<TriggerProbe>();
        // Near enough for the spheres to overlap, as the reported case confirms, so a missing
        // report in the other cases comes from the pairing rules and not from distance.
        second.Transform.Position = new Vector3(0.5f, 0, 0);
        SphereCollider c1 = first.AddComponent<SphereCollider>();
        SphereCollider c2 = second.AddComponent<SphereCollider>();
        switch (kind)
        {
            case PairKind.TriggerWithBody:
                c1.IsTrigger = true;
                second.AddComponent<Rigidbody>();
                break;
            case PairKind.TriggerWithoutAnyBody:
                c1.IsTrigger = true;
                c2.IsTrigger = true;
                break;
            case PairKind.TwoSolidsWithBodies:
                first.AddComponent<Rigidbody>();
                second.AddComponent<Rigidbody>();
                break;
            case PairKind.TwoTriggersOnOneBody:
                c1.IsTrigger = true;
                c2.IsTrigger = true;
                first.AddComponent<Rigidbody>();
                // As a child without a body of its own, second attaches to first's body, and two
                // colliders of one body do not pair.
                second.Transform.SetParent(first.Transform);
                break;
            case PairKind.IgnoredLayers:
                c1.IsTrigger = true;
                second.AddComponent<Rigidbody>();
                first.Layer = 3;
                second.Layer = 5;
                // The layers are named in the reverse order of first and second, so the setting
                // must hold both ways round. Apart from the layers this case equals
                // TriggerWithBody.
                _engine.Physics.IgnoreLayerCollision(5, 3);
                break;
        }

        _engine.Step(0.04f);

        Assert.Equal(reported ? new[] { "enter second", "stay second" } : Array.Empty<string>(), first.GetComponent<TriggerProbe>()!.Events);
        // Refused pairs must not be held at all, rather than held and kept silent.
        Assert.Equal(reported ? 1 : 0, _engine.Physics.PairCount);
    }

    [Fact]
    public void Reports_reach_the_rigid_body_object_above_a_child_collider_too()
    {
        BoxCollider area = Area(_engine, "area", Vector3.Zero, new Vector3(4, 4, 4));
        var leader = new GameObject(_engine, "leader");
        TriggerProbe leaderProbe = leader.AddComponent<TriggerProbe>();
        leader.AddComponent<Rigidbody>();
        var part = new GameObject(_engine, "part");
        // part has a collider but no body, so it attaches to the leader's body above it. A report
        // then goes to the collider's object and to the body's object, while the area hears a
        // single one that names the collider's object.
        part.Transform.SetParent(leader.Transform);
        TriggerProbe partProbe = part.AddComponent<TriggerProbe>();
        SphereCollider sphere = part.AddComponent<SphereCollider>();

        _engine.Step(0.02f);

        Assert.Same(leader.GetComponent<Rigidbody>(), sphere.AttachedRigidbody);
        Assert.Equal(new[] { "enter area" }, leaderProbe.Events);
        Assert.Equal(new[] { "enter area" }, partProbe.Events);
        Assert.Equal(new[] { "enter part" }, Probe(area).Events);
    }

    [Fact]
    public void Reports_follow_collider_ids_whatever_the_slots_and_cells()
    {
        var journal = new List<string>();
        BoxCollider area = Area(_engine, "area", Vector3.Zero, new Vector3(40, 4, 40));
        Probe(area).Journal = journal;
        SphereCollider b1 = Body(_engine, "b1", new Vector3(15, 0, 15));
        SphereCollider b2 = Body(_engine, "b2", new Vector3(-15, 0, -15));
        SphereCollider b3 = Body(_engine, "b3", new Vector3(0, 0, 0));
        // With b1 off, the first step enters b2 and b3 alone, and those lines are cleared later.
        // The second step must then mix the enters of b1 and b4 with the stays of b2 and b3 by id,
        // not group them by kind.
        b1.Enabled = false;
        _engine.Step(0.02f);
        // b4 takes b1's old slot; b1 comes back in a new one, keeping its id.
        SphereCollider b4 = Body(_engine, "b4", new Vector3(-10, 0, 12));
        b1.Enabled = true;
        Assert.True(b1.Id < b2.Id && b3.Id < b4.Id);
        journal.Clear();

        _engine.Step(0.02f);

        Assert.Equal(new[] { "area: enter b1", "area: stay b2", "area: stay b3", "area: enter b4" }, journal);
    }

    [Fact]
    public void A_throwing_callback_is_logged_with_the_object_name_and_the_other_reports_go_on()
    {
        var sink = new MemoryLogSink();
        _engine.Log.AddSink(sink);
        BoxCollider area = Area(_engine, "area", Vector3.Zero, new Vector3(4, 4, 4));
        // The probe records a stay before it calls OnStay, so the area's own record stays complete
        // although each of these calls throws.
        Probe(area).OnStay = (_, _) => throw new InvalidOperationException("boom");
        SphereCollider a = Body(_engine, "a", Vector3.Zero);
        SphereCollider b = Body(_engine, "b", Vector3.One);

        // Three physics steps: one enter and two stays for each body. Two stays times two bodies
        // make the four errors, and each body still records its three reports.
        _engine.Step(0.06f);

        Assert.True(sink.Contains(LogLevel.Error, "TriggerProbe.OnTriggerStay on 'area' failed: InvalidOperationException: boom"));
        Assert.Equal(4, sink.Lines.Count(l => l.Level == LogLevel.Error));
        Assert.Equal(3, Probe(a).Events.Count);
        Assert.Equal(3, Probe(b).Events.Count);
        Assert.Equal(2, Probe(area).Count("stay", "b"));
    }

    [Fact]
    public void Only_components_that_are_enabled_hear_trigger_reports()
    {
        BoxCollider area = Area(_engine, "area", Vector3.Zero, new Vector3(4, 4, 4));
        // This silences the probe alone. The area's collider stays on, so the bee still gets its
        // enter and its stay.
        Probe(area).Enabled = false;
        SphereCollider bee = Body(_engine, "bee", Vector3.Zero);

        _engine.Step(0.04f);

        Assert.Empty(Probe(area).Events);
        Assert.Equal(2, Probe(bee).Events.Count);
    }

    [Fact]
    public void A_trigger_pair_between_large_and_small_shapes_is_reported_once_per_step()
    {
        // Larger than the grid puts into cells, and one spanning a few cells.
        BoxCollider ground = Area(_engine, "ground", Vector3.Zero, new Vector3(200, 1, 200));
        BoxCollider gate = Area(_engine, "gate", new Vector3(3, 0, 3), new Vector3(6, 2, 6));
        // The bee spans 1 to 5 on x and z, within the gate's 0 to 6. The two can meet in several
        // cells, yet the pair must come out once per step.
        SphereCollider bee = Body(_engine, "bee", new Vector3(3, 0, 3), radius: 2f);

        _engine.Step(0.04f);

        Assert.Equal(new[] { "enter ground", "enter gate", "stay ground", "stay gate" }, Probe(bee).Events);
        Assert.Equal(new[] { "enter bee", "stay bee" }, Probe(ground).Events);
        // Two pairs, not three: ground and gate overlap as well, but neither has a body.
        Assert.Equal(2, _engine.Physics.PairCount);
    }
}
