using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Physics;

namespace Swarmline.Bench;

/// <summary>
/// A swarm-like scene: movers a few units apart that circle their home spots every frame, most of
/// them trigger spheres with kinematic bodies (bees), the rest solid spheres with bodies (enemies),
/// and a few static trigger boxes (gates and areas) without bodies.
/// </summary>
public static class SwarmScene
{
    public const float Spacing = 1.5f;

    public static EngineContext Build(int movers, int seed = 7)
    {
        var engine = new EngineContext(seed);
        int side = (int)MathF.Ceiling(MathF.Sqrt(movers));
        var random = new Random(seed);
        using (engine.BeginBuild())
        {
            for (int i = 0; i < movers; i++)
            {
                bool bee = i % 10 != 0;
                var go = new GameObject(engine, bee ? "bee" : "enemy") { Tag = bee ? "Ally" : "Enemy" };
                var home = new Vector3((i % side) * Spacing, 0f, (i / side) * Spacing);
                go.Transform.Position = home;
                Mover mover = go.AddComponent<Mover>();
                mover.Home = home;
                mover.Phase = (float)random.NextDouble() * MathF.Tau;
                go.AddComponent<Rigidbody>().IsKinematic = true;
                SphereCollider sphere = go.AddComponent<SphereCollider>();
                sphere.Radius = 0.3f;
                sphere.IsTrigger = bee;
            }
            float extent = side * Spacing;
            for (int i = 0; i < 12; i++)
            {
                var area = new GameObject(engine, "area") { Tag = "EnemyArea" };
                area.Transform.Position = new Vector3((float)random.NextDouble() * extent, 0f, (float)random.NextDouble() * extent);
                BoxCollider box = area.AddComponent<BoxCollider>();
                box.Size = new Vector3(8f, 2f, 8f);
                box.IsTrigger = true;
            }
        }
        return engine;
    }

    /// <summary>Circles its home spot, half a unit out, and counts the trigger reports it hears.</summary>
    public sealed class Mover : Component
    {
        public Vector3 Home { get; set; }

        public float Phase { get; set; }

        public int Enters { get; private set; }

        public int Stays { get; private set; }

        protected override void Update()
        {
            float a = Phase + (float)Engine.Time.Time * 2f;
            Transform.Position = Home + new Vector3(MathF.Cos(a) * 0.5f, 0f, MathF.Sin(a) * 0.5f);
        }

        protected override void OnTriggerEnter(Collider other) => Enters++;

        protected override void OnTriggerStay(Collider other) => Stays++;
    }
}
