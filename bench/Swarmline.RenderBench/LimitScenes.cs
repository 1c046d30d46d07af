using System.Numerics;
using Swarmline.BareWindow;
using Swarmline.Engine;
using Swarmline.Engine.Rendering;
using Swarmline.Engine.Scenes;
using Swarmline.Game.Content;

namespace Swarmline.RenderBench;

/// <summary>
/// The scenes measured against the bare program (bench/Swarmline.BareWindow): one with no bees at
/// all (a camera and nothing else) and one of distinct bees, no two on one place; and the card sets
/// that hand the bare program what the game drew.
/// </summary>
internal static class LimitScenes
{
    public const string EmptyName = "BenchEmpty";
    public const string DistinctName = "BenchDistinct";

    /// <summary>Swarm bees' model scale (the bee template's).</summary>
    private const float BeeScale = 0.6f;

    private const int Columns = 50;
    private const float ColumnSpacing = 0.3f;
    private const float RowSpacing = 0.5f;

    public static void Load(EngineContext engine, int bees)
    {
        string name = bees == 0 ? EmptyName : DistinctName;
        engine.Scenes.Register(new SceneDefinition(name, -1, (c, _) =>
        {
            var camera = new GameObject(c, "Camera") { Tag = Camera.MainCameraTag };
            camera.Transform.Position = new Vector3(0f, 9f, -6f);
            camera.Transform.LookAt(new Vector3(0f, 0f, 20f));
            camera.AddComponent<Camera>();
            // Rows 0.5 apart, 50 columns 0.3 apart, from just in front of the camera to 100 units on:
            // the swarm's density, every bee on its own place.
            for (int i = 0; i < bees; i++)
            {
                var bee = new GameObject(c, "bee");
                bee.Transform.Position = new Vector3((i % Columns - Columns / 2) * ColumnSpacing, 0.3f, (i / Columns) * RowSpacing);
                bee.Transform.LocalScale = new Vector3(BeeScale);
                bee.AddComponent<MeshRenderer>().Mesh = GameMeshes.Bee;
            }
        }));
        engine.Scenes.LoadScene(name);
    }

    /// <summary>
    /// The instances the presenter drew, as cards for the bare program: every renderer's place and
    /// scale, exact copies dropped as the presenter drops them, padded to <paramref name="drawn"/>
    /// (the presenter's own count, particles included) with cards half a unit above those places.
    /// </summary>
    public static CardSet Capture(EngineContext engine, int drawn)
    {
        var seen = new HashSet<(MeshHandle, Vector3, Quaternion, Vector3, Color, bool)>();
        var cards = new List<Vector4>();
        IReadOnlyList<MeshRenderer> renderers = engine.Rendering.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            Transform t = r.Transform;
            if (seen.Add((r.Mesh, t.Position, t.Rotation, t.LossyScale, r.Tint, r.CastsShadow)))
            {
                Vector3 p = t.Position;
                cards.Add(new Vector4(p.X, p.Y, -p.Z, t.LossyScale.X));
            }
        }
        int distinct = cards.Count;
        for (int i = 0; cards.Count < drawn && distinct > 0; i++)
        {
            Vector4 c = cards[i % distinct];
            cards.Add(c + new Vector4(0f, 0.5f, 0f, 0f));
        }
        Camera? cam = engine.Rendering.MainCamera;
        Vector3 pos = cam?.Transform.Position ?? Vector3.Zero;
        Vector3 forward = cam?.Transform.Forward ?? Vector3.UnitZ;
        Vector3 up = cam?.Transform.Up ?? Vector3.UnitY;
        return new CardSet
        {
            CameraPosition = Mirror(pos),
            CameraTarget = Mirror(pos + forward),
            CameraUp = Mirror(up),
            FieldOfView = cam?.FieldOfView ?? 60f,
            Instances = cards.ToArray(),
        };
    }

    // The engine is left-handed, raylib right-handed: Z is negated across.
    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
}
