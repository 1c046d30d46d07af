using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Effects;
using Swarmline.Engine.Navigation;
using Swarmline.Engine.Rendering;
using Swarmline.Engine.Scenes;

namespace Swarmline.Game.Content;

/// <summary>
/// The three honeycombs (honey types 0, 1 and 2) and their display models. A honeycomb lies flat past
/// the finish; its local −z points up, so a honey body raised to local z −0.2 shows in its cell.
/// </summary>
public static class HoneycombTemplates
{
    public const float CellSpacing = 1.05f;

    /// <summary>Local z of an empty cell's honey body, inside the cell below its rim.</summary>
    public const float EmptyZ = 0.25f;

    public static readonly Color CellTint = Color.FromBytes(250, 215, 120);

    /// <summary>Honey colours by honey type.</summary>
    public static readonly Color[] HoneyTints = [Color.FromBytes(255, 170, 20), Color.FromBytes(236, 96, 190), Color.FromBytes(120, 200, 60)];

    // Rows of cells from the swarm's side outwards; each layout sums to its type's cell count.
    private static readonly int[] Rows22 = [4, 5, 4, 5, 4];
    private static readonly int[] Rows21 = [3, 4, 5, 4, 5];

    public static Template Apple { get; } = new("HoneycombApple", root => BuildHoneycomb(root, 0, Rows22));

    public static Template Uni { get; } = new("HoneycombUni", root => BuildHoneycomb(root, 1, Rows22));

    public static Template Like { get; } = new("HoneycombLike", root => BuildHoneycomb(root, 2, Rows21));

    /// <summary>Full honeycombs for the display of collected ones, one per honey type.</summary>
    public static Template[] Displays { get; } =
    [
        new("DisplayApple", root => BuildDisplay(root, 0)),
        new("DisplayUni", root => BuildDisplay(root, 1)),
        new("DisplayLike", root => BuildDisplay(root, 2)),
    ];

    private static void BuildHoneycomb(GameObject root, int type, int[] rows)
    {
        EngineContext c = root.Context;
        root.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        root.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        NavigationObstacle obstacle = root.AddComponent<NavigationObstacle>();
        obstacle.Carving = true;
        obstacle.Radius = 0.5f;
        HoneycombController honeycomb = root.AddComponent<HoneycombController>();
        var blast = new GameObject(c, "CoinBlast");
        blast.Transform.SetParent(root.Transform, worldPositionStays: false);
        blast.Transform.LocalPosition = new Vector3(0f, 0f, -2f);
        ParticleEffect effect = blast.AddComponent<ParticleEffect>();
        effect.Preset = "coin_blast";
        effect.BurstCount = 60;
        honeycomb._moneyBlast = effect;
        var fills = new List<GameObject>();
        for (int r = 0; r < rows.Length; r++)
        {
            for (int k = 0; k < rows[r]; k++)
            {
                float x = (k - (rows[r] - 1) / 2f) * CellSpacing;
                float y = r * CellSpacing * 0.866f;
                fills.Add(BuildCell(c, root.Transform, new Vector3(x, y, 0f), HoneyTints[type], filled: false));
            }
        }
        honeycomb.HoneyFill = [.. fills];
    }

    private static void BuildDisplay(GameObject root, int type)
    {
        EngineContext c = root.Context;
        root.Transform.LocalPosition = new Vector3(0f, 2.2f, 0f);
        // Stands upright, its cells towards the oncoming swarm.
        root.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 0f);
        root.Transform.LocalScale = new Vector3(0.9f);
        int[] rows = [2, 3, 2];
        for (int r = 0; r < rows.Length; r++)
        {
            for (int k = 0; k < rows[r]; k++)
            {
                float x = (k - (rows[r] - 1) / 2f) * CellSpacing;
                float y = (r - 1) * CellSpacing * 0.866f;
                BuildCell(c, root.Transform, new Vector3(x, y, 0f), HoneyTints[type], filled: true);
            }
        }
        var post = new GameObject(c, "Post");
        post.Transform.SetParent(root.Transform, worldPositionStays: false);
        post.Transform.LocalPosition = new Vector3(0f, -2.2f, 0.3f);
        post.Transform.LocalScale = new Vector3(0.25f, 2.2f, 0.25f);
        MeshRenderer mesh = post.AddComponent<MeshRenderer>();
        mesh.Mesh = GameMeshes.Cylinder;
        mesh.Tint = Color.FromBytes(140, 95, 50);
    }

    // A cell and its honey body; the body is returned so the honeycomb can fill it.
    private static GameObject BuildCell(EngineContext c, Transform parent, Vector3 at, Color honey, bool filled)
    {
        var cell = new GameObject(c, "Cell");
        cell.Transform.SetParent(parent, worldPositionStays: false);
        cell.Transform.LocalPosition = at;
        MeshRenderer cellMesh = cell.AddComponent<MeshRenderer>();
        cellMesh.Mesh = GameMeshes.HoneycombCell;
        cellMesh.Tint = CellTint;
        cellMesh.CastsShadow = true;
        var body = new GameObject(c, "Honey");
        body.Transform.SetParent(cell.Transform, worldPositionStays: false);
        body.Transform.LocalPosition = new Vector3(0f, 0f, filled ? HoneycombController.FilledZ : EmptyZ);
        body.Transform.LocalScale = new Vector3(0.95f, 0.95f, 0.3f);
        MeshRenderer honeyMesh = body.AddComponent<MeshRenderer>();
        honeyMesh.Mesh = GameMeshes.Honey;
        honeyMesh.Tint = honey;
        return body;
    }
}
