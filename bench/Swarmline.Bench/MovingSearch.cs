using System.Diagnostics;
using System.Numerics;
using Swarmline.Engine.Physics;

namespace Swarmline.Bench;

/// <summary>
/// The nearest search on a crowd that moves every frame, through the physics world's grid and by a
/// plain scan of an array of positions and tags of the same colliders. Each frame, as in the game:
/// the grid is rebuilt (the physics step), every bee moves (the updates), then every fifth bee asks
/// for the nearest enemy and the nearest other bee within 10 units. Only the searches are timed; the
/// grid's rebuild and the array's refill are timed apart.
/// </summary>
public static class MovingSearch
{
    private const int Stride = 5;

    public static Result Measure(int bees, int frames)
    {
        using var crowd = new Crowd(bees);
        PhysicsWorld physics = crowd.Engine.Physics;
        physics.UseSpatialGrid = true;
        var colliders = new List<Collider>(crowd.Bees);
        colliders.AddRange(crowd.EnemyColliders);
        var homes = new Vector3[crowd.Bees.Length];
        for (int i = 0; i < homes.Length; i++)
        {
            homes[i] = crowd.Bees[i].Transform.Position;
        }
        var scan = new PlainScan(colliders);
        double grid = 0, plain = 0, rebuild = 0, refill = 0;
        int gridFound = 0, plainFound = 0, queries = 0;
        for (int f = -2; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            physics.SyncTransforms();
            double r = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            // Half a unit round each bee's home spot, a quarter turn a frame apart.
            for (int i = 0; i < homes.Length; i++)
            {
                float a = i * 0.37f + f * 0.1f;
                crowd.Bees[i].Transform.Position = homes[i] + new Vector3(MathF.Cos(a) * 0.5f, 0f, MathF.Sin(a) * 0.5f);
            }
            t0 = Stopwatch.GetTimestamp();
            scan.Refill();
            double s = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            t0 = Stopwatch.GetTimestamp();
            int g = 0;
            for (int i = 0; i < crowd.Bees.Length; i += Stride)
            {
                SphereCollider bee = crowd.Bees[i];
                Vector3 p = bee.Transform.Position;
                g += physics.FindNearest(p, Crowd.Radius, "Enemy") is null ? 0 : 1;
                g += physics.FindNearest(p, Crowd.Radius, "Ally", bee) is null ? 0 : 1;
            }
            double gt = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            t0 = Stopwatch.GetTimestamp();
            int k = 0;
            for (int i = 0; i < crowd.Bees.Length; i += Stride)
            {
                Vector3 p = crowd.Bees[i].Transform.Position;
                k += scan.Nearest(p, Crowd.Radius, PlainScan.EnemyTag, -1) < 0 ? 0 : 1;
                k += scan.Nearest(p, Crowd.Radius, PlainScan.AllyTag, i) < 0 ? 0 : 1;
            }
            double pt = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            if (f < 0)
            {
                continue;
            }
            grid += gt;
            plain += pt;
            rebuild += r;
            refill += s;
            gridFound += g;
            plainFound += k;
            queries += 2 * ((crowd.Bees.Length + Stride - 1) / Stride);
        }
        return new Result(queries, grid / queries, plain / queries, rebuild / frames, refill / frames, gridFound, plainFound);
    }

    /// <summary>Seconds per query through the grid and by the plain scan; seconds per frame of the grid's rebuild and the array's refill; searches that found something.</summary>
    public readonly record struct Result(int Queries, double GridQuery, double ScanQuery, double Rebuild, double Refill, int GridFound, int ScanFound)
    {
        public double Ratio => ScanQuery / GridQuery;
    }

    /// <summary>Positions and tags of the colliders in flat arrays, scanned front to back.</summary>
    private sealed class PlainScan
    {
        public const int AllyTag = 0;
        public const int EnemyTag = 1;

        private readonly List<Collider> _colliders;
        private readonly float[] _x;
        private readonly float[] _y;
        private readonly float[] _z;
        private readonly int[] _tag;

        public PlainScan(List<Collider> colliders)
        {
            _colliders = colliders;
            _x = new float[colliders.Count];
            _y = new float[colliders.Count];
            _z = new float[colliders.Count];
            _tag = new int[colliders.Count];
            for (int i = 0; i < colliders.Count; i++)
            {
                _tag[i] = colliders[i].GameObject.Tag == "Enemy" ? EnemyTag : AllyTag;
            }
        }

        public void Refill()
        {
            for (int i = 0; i < _colliders.Count; i++)
            {
                Vector3 p = _colliders[i].Transform.Position;
                _x[i] = p.X;
                _y[i] = p.Y;
                _z[i] = p.Z;
            }
        }

        /// <summary>Index of the nearest collider of the tag within the range, other than <paramref name="except"/>; -1 for none.</summary>
        public int Nearest(Vector3 p, float range, int tag, int except)
        {
            float best = range * range;
            int found = -1;
            for (int i = 0; i < _x.Length; i++)
            {
                if (_tag[i] != tag || i == except)
                {
                    continue;
                }
                float dx = _x[i] - p.X;
                float dy = _y[i] - p.Y;
                float dz = _z[i] - p.Z;
                float d = dx * dx + dy * dy + dz * dz;
                if (d <= best)
                {
                    best = d;
                    found = i;
                }
            }
            return found;
        }
    }
}
