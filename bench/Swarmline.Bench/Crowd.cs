using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Physics;

namespace Swarmline.Bench;

/// <summary>
/// A still crowd for the nearest queries: N bees tagged "Ally" a couple of units apart on a square,
/// and 455 objects tagged "Enemy" in the rings of an enemy area in its middle; each has a kinematic
/// body and a small sphere.
/// </summary>
public sealed class Crowd : IDisposable
{
    public const float Radius = 10f;

    private static readonly float[] RingRadius = { 0.5f, 1.5f, 2.0f, 2.5f, 3.0f, 3.5f, 4.0f, 4.5f, 5.0f, 5.5f };
    private static readonly int[] RingCount = { 5, 10, 20, 30, 40, 50, 60, 70, 80, 90 };

    public Crowd(int bees, int seed = 11)
    {
        Engine = new EngineContext(seed);
        var random = new Random(seed);
        int side = (int)MathF.Ceiling(MathF.Sqrt(bees));
        const float spacing = 2f;
        Bees = new SphereCollider[bees];
        for (int i = 0; i < bees; i++)
        {
            var p = new Vector3((i % side) * spacing + (float)random.NextDouble() - 0.5f, 0f, (i / side) * spacing + (float)random.NextDouble() - 0.5f);
            Bees[i] = Add("bee", "Ally", p);
        }
        var middle = new Vector3(side * spacing / 2f, 0f, side * spacing / 2f);
        var enemyColliders = new List<SphereCollider>();
        for (int ring = 0; ring < RingRadius.Length; ring++)
        {
            int step = 360 / RingCount[ring];
            for (int k = 0; k < RingCount[ring]; k++)
            {
                float theta = k * step * MathUtil.Deg2Rad;
                enemyColliders.Add(Add("enemy", "Enemy", middle + RingRadius[ring] * new Vector3(MathF.Cos(theta), 0f, -MathF.Sin(theta))));
            }
        }
        EnemyColliders = enemyColliders;
        Engine.Step(1f / 60f);
    }

    public EngineContext Engine { get; }

    public SphereCollider[] Bees { get; }

    public IReadOnlyList<SphereCollider> EnemyColliders { get; }

    public int Enemies => EnemyColliders.Count;

    /// <summary>For every bee, the nearest enemy and the nearest other bee within <see cref="Radius"/>; returns how many were found.</summary>
    public int QueryAll(bool grid) => QuerySome(grid, 1);

    /// <summary>The same for every <paramref name="stride"/>-th bee only.</summary>
    public int QuerySome(bool grid, int stride)
    {
        PhysicsWorld physics = Engine.Physics;
        physics.UseSpatialGrid = grid;
        int found = 0;
        for (int i = 0; i < Bees.Length; i += stride)
        {
            SphereCollider bee = Bees[i];
            Vector3 p = bee.Transform.Position;
            if (physics.FindNearest(p, Radius, "Enemy") is not null)
            {
                found++;
            }
            if (physics.FindNearest(p, Radius, "Ally", bee) is not null)
            {
                found++;
            }
        }
        return found;
    }

    public void Dispose() => Engine.Dispose();

    private SphereCollider Add(string name, string tag, Vector3 position)
    {
        var go = new GameObject(Engine, name) { Tag = tag };
        go.Transform.Position = position;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        SphereCollider sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = 0.3f;
        sphere.IsTrigger = true;
        return sphere;
    }
}
