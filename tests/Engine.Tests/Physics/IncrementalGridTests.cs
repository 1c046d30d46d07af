using System.Numerics;
using Swarmline.Engine.Physics;
using static Swarmline.Engine.Tests.Physics.PhysicsScene;

namespace Swarmline.Engine.Tests.Physics;

/// <summary>
/// The grid between steps is kept by moving single entries: after any run of moves, layer changes,
/// arrivals and departures it must hold what a grid built afresh holds, cell by cell and in the
/// same order, and the world's reports must be the ones a rebuild at every step gives.
/// </summary>
public sealed class IncrementalGridTests
{
    private const int Slots = 300;

    [Theory]
    [InlineData(1, 0.2f)]
    [InlineData(2, 1.4f)]
    [InlineData(3, 4f)]
    public void A_grid_kept_by_moving_entries_holds_what_a_built_one_holds(int seed, float largestHalfSize)
    {
        var random = new Random(seed);
        var boxes = new (int X0, int X1, int Z0, int Z1, int Layer)?[Slots];
        var kept = new SpatialGrid(incremental: true);
        kept.Begin(2.5f);
        for (int slot = 0; slot < Slots; slot++)
        {
            if (random.Next(4) != 0)
            {
                boxes[slot] = RandomBox(kept, random, largestHalfSize);
                (int x0, int x1, int z0, int z1, int layer) = boxes[slot]!.Value;
                kept.AddCells(slot, x0, x1, z0, z1, layer);
            }
        }
        kept.End();

        for (int round = 0; round < 40; round++)
        {
            // Rounds from a few changes to most slots changing; unchanged slots stay where they are.
            int changes = 1 + random.Next(round % 4 == 3 ? Slots : 12);
            var touched = new HashSet<int>();
            for (int k = 0; k < changes; k++)
            {
                int slot = random.Next(Slots);
                if (!touched.Add(slot))
                {
                    continue;
                }
                if (boxes[slot] is { } old)
                {
                    Assert.True(kept.TakeOut(slot, old.X0, old.X1, old.Z0, old.Z1));
                }
                // Moved (maybe within its cells), relayered, or gone; an empty slot may fill.
                boxes[slot] = random.Next(5) == 0 ? null : RandomBox(kept, random, largestHalfSize, near: boxes[slot]);
            }
            // Entries put in in slot order, as the physics step stages them.
            foreach (int slot in touched.Order())
            {
                if (boxes[slot] is { } box)
                {
                    kept.PutIn(slot, box.X0, box.X1, box.Z0, box.Z1, box.Layer);
                }
            }
            kept.Apply();

            var built = new SpatialGrid();
            built.Begin(2.5f);
            for (int slot = 0; slot < Slots; slot++)
            {
                if (boxes[slot] is { } box)
                {
                    built.AddCells(slot, box.X0, box.X1, box.Z0, box.Z1, box.Layer);
                }
            }
            built.End();
            Assert.Equal(Cells(built), Cells(kept));
            Assert.Equal(built.EntryCount, kept.EntryCount);
        }
    }

    [Fact]
    public void Taking_a_slot_out_of_a_cell_the_grid_does_not_have_is_refused()
    {
        var grid = new SpatialGrid(incremental: true);
        grid.Begin(2.5f);
        grid.AddCells(3, 0, 0, 0, 0, 1);
        grid.End();

        Assert.False(grid.TakeOut(3, 0, 1, 0, 0));
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void A_moving_crowd_gets_the_reports_a_grid_rebuilt_at_every_step_gives(int seed)
    {
        List<string> kept = Journal(seed, rebuildEveryStep: false);
        List<string> rebuilt = Journal(seed, rebuildEveryStep: true);

        Assert.True(kept.Count > 100, $"only {kept.Count} reports: the crowd should meet the hazards often");
        Assert.Equal(rebuilt, kept);
    }

    /// <summary>
    /// A crowd of bodies on a layer that ignores itself, under a leader that moves faster and
    /// slower (from no one changing cells to most), crossing hazards; bodies are moved alone,
    /// switched off and on, moved to another layer, destroyed and added while it goes.
    /// </summary>
    private static List<string> Journal(int seed, bool rebuildEveryStep)
    {
        using var engine = new EngineContext(seed);
        var journal = new List<string>();
        var random = new Random(seed);
        engine.Physics.IgnoreLayerCollision(1, 1);
        engine.Physics.IgnoreLayerCollision(1, 2);
        var leader = new GameObject(engine, "leader");
        var crowd = new List<SphereCollider>();
        for (int i = 0; i < 200; i++)
        {
            crowd.Add(Member(engine, leader, "bee" + i, random, journal));
        }
        for (int i = 0; i < 6; i++)
        {
            BoxCollider hazard = Area(engine, "hazard" + i, new Vector3(random.Next(-12, 12), 0f, 8f * i), new Vector3(3f, 1f, 1f + i % 3));
            hazard.GameObject.Layer = i % 2 == 0 ? 3 : 2;
            Probe(hazard).Journal = journal;
        }
        int added = 0;
        for (int frame = 0; frame < 240; frame++)
        {
            float speed = frame / 40 % 3 * 0.25f;
            leader.Transform.Position += new Vector3(0.05f * MathF.Sin(frame * 0.1f), 0f, speed);
            SphereCollider some = crowd[random.Next(crowd.Count)];
            switch (random.Next(8))
            {
                case 0:
                    some.Transform.LocalPosition += new Vector3(random.Next(-3, 4), 0f, random.Next(-3, 4));
                    break;
                case 1:
                    some.Enabled = !some.Enabled;
                    break;
                case 2:
                    some.GameObject.Layer = some.GameObject.Layer == 1 ? 0 : 1;
                    break;
                case 3:
                    crowd.Remove(some);
                    some.GameObject.Destroy();
                    crowd.Add(Member(engine, leader, "new" + added++, random, journal));
                    break;
                case 4:
                    some.Radius = some.Radius < 1f ? 3f : 0.2f;
                    break;
            }
            if (rebuildEveryStep)
            {
                // Setting the cell size, even to the same value, makes the next step enter every slot afresh.
                engine.Physics.CellSize = engine.Physics.CellSize;
            }
            engine.Step(0.02f);
            journal.Add($"frame {frame}: {engine.Physics.PairCount} pairs, {engine.Physics.GridCellCount} cells");
        }
        return journal;
    }

    private static SphereCollider Member(EngineContext engine, GameObject leader, string name, Random random, List<string> journal)
    {
        SphereCollider c = Body(engine, name, Vector3.Zero, radius: 0.15f + (float)random.NextDouble() * 0.3f, trigger: random.Next(3) == 0);
        c.GameObject.Layer = 1;
        c.Transform.SetParent(leader.Transform, worldPositionStays: false);
        c.Transform.LocalPosition = new Vector3(random.Next(-40, 41) * 0.25f, 0f, random.Next(-40, 41) * 0.25f);
        Probe(c).Journal = journal;
        return c;
    }

    private static (int, int, int, int, int) RandomBox(SpatialGrid grid, Random random, float largestHalfSize, (int X0, int X1, int Z0, int Z1, int Layer)? near = null)
    {
        float half = (float)random.NextDouble() * largestHalfSize;
        // Near its old place most of the time, as a crowd moves: often within its cells.
        float cx = near is { } n && random.Next(3) != 0 ? n.X0 * 2.5f + 1.25f + (float)random.NextDouble() - 0.5f : random.Next(-20, 20);
        float cz = near is { } m && random.Next(3) != 0 ? m.Z0 * 2.5f + 1.25f + (float)random.NextDouble() - 0.5f : random.Next(-20, 20);
        int layer = near is { } l && random.Next(4) != 0 ? l.Layer : random.Next(4);
        return (grid.Cell(cx - half), grid.Cell(cx + half), grid.Cell(cz - half), grid.Cell(cz + half), layer);
    }

    /// <summary>Every cell's coordinates with its slots and their layers, in the cell's order, sorted by coordinates.</summary>
    private static List<string> Cells(SpatialGrid grid)
    {
        var cells = new List<string>();
        for (int c = 0; c < grid.CellCount; c++)
        {
            ReadOnlySpan<int> run = grid.CellEntries(c, out ReadOnlySpan<byte> layers, out int x, out int z);
            Assert.True(run.Length > 0, $"cell ({x}, {z}) is kept empty");
            var text = new System.Text.StringBuilder($"({x}, {z}):");
            for (int i = 0; i < run.Length; i++)
            {
                text.Append(' ').Append(run[i]).Append('/').Append(layers[i]);
            }
            cells.Add(text.ToString());
        }
        cells.Sort(StringComparer.Ordinal);
        return cells;
    }
}
