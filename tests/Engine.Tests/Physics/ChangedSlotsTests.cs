using System.Numerics;
using Swarmline.Engine.Physics;
using static Swarmline.Engine.Tests.Physics.PhysicsScene;

namespace Swarmline.Engine.Tests.Physics;

/// <summary>
/// A physics step that reads only the colliders told changed against one that reads every
/// collider: the same trigger reports and the same nearest bodies, through every kind of change.
/// </summary>
public sealed class ChangedSlotsTests
{
    private static readonly string[] Tags = ["Ally", "Enemy", GameObject.Untagged];

    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    [InlineData(23)]
    public void A_step_reading_only_changed_colliders_reports_what_a_step_reading_all_reports(int seed)
    {
        List<string> changedOnly = Journal(seed, readEverySlot: false);
        List<string> everySlot = Journal(seed, readEverySlot: true);

        Assert.True(changedOnly.Count(line => line.Contains(": enter ", StringComparison.Ordinal)) > 30, "the bodies should meet the hazards often");
        Assert.Equal(everySlot, changedOnly);
    }

    /// <summary>
    /// Standing bodies, some under small groups that move now and then, crossing hazards; one or
    /// two change each frame in one of the ways a step must hear of.
    /// </summary>
    private static List<string> Journal(int seed, bool readEverySlot)
    {
        using var engine = new EngineContext(seed);
        var journal = new List<string>();
        var random = new Random(seed);
        engine.Physics.IgnoreLayerCollision(1, 2);
        var groups = new List<GameObject>();
        for (int i = 0; i < 4; i++)
        {
            var group = new GameObject(engine, "group" + i);
            group.Transform.Position = new Vector3(random.Next(-8, 9), 0f, random.Next(-8, 9));
            groups.Add(group);
        }
        var bodies = new List<SphereCollider>();
        int made = 0;
        SphereCollider Make()
        {
            SphereCollider c = Body(engine, "b" + made++, new Vector3(random.Next(-10, 11), 0f, random.Next(-10, 11)), radius: 0.2f + (float)random.NextDouble() * 0.4f, trigger: random.Next(3) == 0, tag: Tags[random.Next(Tags.Length)]);
            if (random.Next(3) == 0)
            {
                c.Transform.SetParent(groups[random.Next(groups.Count)].Transform, worldPositionStays: true);
            }
            Probe(c).Journal = journal;
            bodies.Add(c);
            return c;
        }
        for (int i = 0; i < 120; i++)
        {
            Make();
        }
        for (int i = 0; i < 5; i++)
        {
            BoxCollider hazard = Area(engine, "hazard" + i, new Vector3(random.Next(-9, 10), 0f, random.Next(-9, 10)), new Vector3(2f, 1f, 2f));
            hazard.GameObject.Layer = i % 2 == 0 ? 0 : 2;
            Probe(hazard).Journal = journal;
        }
        for (int frame = 0; frame < 300; frame++)
        {
            for (int k = 0; k < 2; k++)
            {
                SphereCollider some = bodies[random.Next(bodies.Count)];
                int change = random.Next(13);
                if (change is 4 or 10 or 11 && frame % 8 != 0)
                {
                    // A layer, a body or a parent changing has the next step read every slot: now and then only.
                    change = 8;
                }
                switch (change)
                {
                    case 0:
                        some.Transform.Position += new Vector3(random.Next(-2, 3), 0f, random.Next(-2, 3));
                        break;
                    case 1:
                        groups[random.Next(groups.Count)].Transform.Position += new Vector3(random.Next(-1, 2) * 0.5f, 0f, random.Next(-1, 2) * 0.5f);
                        break;
                    case 2:
                        some.Enabled = !some.Enabled;
                        break;
                    case 3:
                        some.GameObject.SetActive(!some.GameObject.ActiveSelf);
                        break;
                    case 4:
                        some.GameObject.Layer = some.GameObject.Layer == 1 ? 0 : 1;
                        break;
                    case 5:
                        bodies.Remove(some);
                        some.GameObject.Destroy();
                        Make();
                        break;
                    case 6:
                        some.Radius = some.Radius < 1f ? 1.5f : 0.3f;
                        break;
                    case 7:
                        some.IsTrigger = !some.IsTrigger;
                        break;
                    case 8:
                        some.GameObject.Tag = Tags[random.Next(Tags.Length)];
                        break;
                    case 9:
                        some.Center = new Vector3(random.Next(-1, 2), 0f, random.Next(-1, 2));
                        break;
                    case 10:
                        Rigidbody? body = some.GetComponent<Rigidbody>();
                        if (body is not null)
                        {
                            engine.Destroy(body);
                        }
                        else
                        {
                            some.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
                        }
                        break;
                    case 11:
                        some.Transform.SetParent(random.Next(2) == 0 ? null : groups[random.Next(groups.Count)].Transform, worldPositionStays: random.Next(2) == 0);
                        break;
                    default:
                        // Nothing this time: a standing frame.
                        break;
                }
            }
            if (readEverySlot)
            {
                // Setting the cell size, even to the same value, makes the next step read every slot.
                engine.Physics.CellSize = engine.Physics.CellSize;
            }
            engine.Step(0.02f);
            var from = new Vector3(random.Next(-10, 11), 0f, random.Next(-10, 11));
            Collider? nearest = engine.Physics.FindNearest(from, 6f, Tags[frame % 2]);
            journal.Add($"frame {frame}: {engine.Physics.PairCount} pairs, {engine.Physics.GridCellCount} cells, nearest {nearest?.GameObject.Name ?? "none"}");
        }
        return journal;
    }
}
