/*
 * Builds a fixed display scene in code, with no level data behind it. Definition checks the bee
 * count and returns a scene whose callback runs Build, which places the camera, the track and its
 * props from front to back, then creates a ShowcaseDirector and hands it the bees, effects, sounds
 * and UI parts it will animate. Mesh, Label, Gate and Effect each make one kind of object, while
 * BeeSlot and Spiral only compute positions. The numbers on the labels and gates are plain text,
 * and nothing here acts on them.
 */
using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Audio;
using Swarmline.Engine.Effects;
using Swarmline.Engine.Input;
using Swarmline.Engine.Rendering;
using Swarmline.Engine.Scenes;
using Swarmline.Engine.UI;

namespace Swarmline.Game.Content;

/// <summary>
/// A scene to judge the presenter by (and to test and benchmark it): a track with one of every
/// library mesh, a swarm of bees, a pair of gates labelled "×2" and "÷2", an enemy area, a boss,
/// the finish and the honeycomb, every particle look in turn, and a UI with a progress bar, a
/// coin counter and a start button.
/// </summary>
public static class ShowcaseScene
{
    public const string SceneName = "Showcase";

    /// <summary>The scene with <paramref name="bees"/> bees; <paramref name="lively"/> moves them and plays the effects (off for benchmarks).</summary>
    /// <exception cref="ArgumentOutOfRangeException">A negative bee count.</exception>
    public static SceneDefinition Definition(int bees = 60, bool lively = true)
    {
        // Checked here so that a bad count fails at the caller, not later when the scene is
        // loaded. Zero is allowed and gives an empty swarm.
        ArgumentOutOfRangeException.ThrowIfNegative(bees);
        // The callback captures both arguments, so each load of this definition builds the same
        // scene again.
        return new SceneDefinition(SceneName, -1, (engine, _) => Build(engine, bees, lively));
    }

    private static void Build(EngineContext engine, int beeCount, bool lively)
    {
        GameArt.Register(engine);
        var cameraObject = new GameObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Background = Color.FromBytes(120, 200, 255);
        camera.FieldOfView = 62f;
        cameraObject.Transform.Position = new Vector3(0f, 6.8f, -7.5f);
        // The aim is worked out from where the camera stands, so the position has to be set first.
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, 8f));

        Mesh(engine, "Track", GameMeshes.Track, new Vector3(0f, 0f, 48f), new Vector3(7f, 1f, 120f));

        var swarm = new GameObject(engine, "Swarm");
        swarm.Transform.Position = new Vector3(0f, 0.9f, 2.5f);
        // The director receives this same array and moves the bees through it; its order is the
        // order of the slots.
        var bees = new Transform[beeCount];
        for (int i = 0; i < beeCount; i++)
        {
            Vector3 at = BeeSlot(i, beeCount);
            MeshRenderer bee = Mesh(engine, "Bee", GameMeshes.Bee, Vector3.Zero, new Vector3(0.7f), castsShadow: true);
            bee.Transform.SetParent(swarm.Transform, false);
            // Set after parenting, because the slot is relative to the swarm object; Mesh itself
            // writes a world position, here just zero.
            bee.Transform.LocalPosition = at;
            bees[i] = bee.Transform;
        }
        // Placed in world space 1.6 above the swarm's origin, at y = 2.5. It is not a child of the
        // swarm, so moving that object later would leave the count behind.
        Label(engine, swarm.Transform.Position + new Vector3(0f, 1.6f, 0f), beeCount.ToString(System.Globalization.CultureInfo.InvariantCulture), 0.9f, Color.White, Color.FromBytes(60, 40, 10));

        Gate(engine, -1.75f, 9f, "×2", Color.FromBytes(70, 150, 255), Color.FromBytes(20, 50, 140));
        Gate(engine, 1.75f, 9f, "÷2", Color.FromBytes(255, 80, 90), Color.FromBytes(130, 20, 30));

        for (int i = 0; i < 3; i++)
        {
            Mesh(engine, "Coin", GameMeshes.Coin, new Vector3(-2.2f, 0.75f, 4.5f + i * 1.3f), new Vector3(0.6f), castsShadow: true);
        }
        Mesh(engine, "Saw", GameMeshes.Saw, new Vector3(1.6f, 0.55f, 15f), new Vector3(1.2f), castsShadow: false);
        MeshRenderer swatter = Mesh(engine, "Swatter", GameMeshes.Swatter, new Vector3(-3.3f, 0f, 19.5f), new Vector3(1.1f));
        // Mesh sets only position and scale, so any turn is applied to the renderer it returns.
        swatter.Transform.Rotation = MathUtil.Euler(0f, 0f, -28f);

        Mesh(engine, "Enemy area", GameMeshes.Ring, new Vector3(0f, 0f, 25f), new Vector3(2.8f, 1f, 2.8f)).Tint = Color.FromBytes(255, 120, 130);
        const int enemies = 30;
        for (int i = 0; i < enemies; i++)
        {
            // Spiral is flat, so only X and Z are used and the height is fixed at 0.8. The last of
            // the 30 enemies sits 0.42 * sqrt(29.5), about 2.28, from the centre of the area.
            Vector3 at = Spiral(i, 0.42f);
            MeshRenderer e = Mesh(engine, "Enemy", GameMeshes.EnemyBee, new Vector3(at.X, 0.8f, 25f + at.Z), new Vector3(0.55f), castsShadow: true);
            // Half a turn about the vertical axis, so enemies face the opposite way to the swarm's
            // bees, which keep their default rotation.
            e.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
        }
        // Written by hand, so it must be changed together with the enemies constant above.
        Label(engine, new Vector3(0f, 1.9f, 24f), "30", 0.9f, Color.White, Color.FromBytes(120, 20, 40));

        Mesh(engine, "Boss area", GameMeshes.Ring, new Vector3(0f, 0f, 35f), new Vector3(3.2f, 1f, 3.2f)).Tint = Color.FromBytes(200, 140, 255);
        MeshRenderer boss = Mesh(engine, "Boss", GameMeshes.Boss, new Vector3(0f, 1.7f, 35f), new Vector3(2.6f), castsShadow: true);
        boss.Transform.Rotation = MathUtil.Euler(8f, 180f, 0f);
        Label(engine, new Vector3(0f, 4f, 35f), "120", 1f, Color.FromBytes(255, 230, 120), Color.FromBytes(60, 20, 80));

        Mesh(engine, "Finish", GameMeshes.FinishLine, new Vector3(0f, 0f, 43f), new Vector3(7f, 1.6f, 4f));
        HoneycombWall(engine, 49f);

        Mesh(engine, "Cube", GameMeshes.Cube, new Vector3(-5.2f, 0.6f, 13f), new Vector3(1.2f), castsShadow: true).Tint = Color.FromBytes(130, 220, 120);
        Mesh(engine, "Sphere", GameMeshes.Sphere, new Vector3(5.4f, 0.9f, 20f), new Vector3(1.4f), castsShadow: true).Tint = Color.FromBytes(255, 150, 200);
        Mesh(engine, "Cylinder", GameMeshes.Cylinder, new Vector3(-5.6f, 1f, 30f), new Vector3(1.2f, 1f, 1.2f), castsShadow: true).Tint = Color.FromBytes(120, 230, 220);
        // Carries no mesh on purpose: it shows what the renderer does with an empty handle.
        Mesh(engine, "Unknown mesh", MeshHandle.None, new Vector3(5.8f, 0.5f, 38f), new Vector3(1f)).Tint = Color.FromBytes(255, 200, 120);

        ShowcaseDirector director = new GameObject(engine, "Showcase director").AddComponent<ShowcaseDirector>();
        director.Bees = bees;
        director.Lively = lively;
        // The director plays these in array order. With four effects and four clips each effect
        // keeps its own sound: puff with Pop, burst with Puck, confetti with Win and coin_blast
        // with Coin. Adding to one array alone breaks that pairing.
        director.Effects = new[]
        {
            Effect(engine, "puff", new Vector3(0f, 1f, 4.2f), 14),
            Effect(engine, "burst", new Vector3(0f, 1f, 25f), 40),
            Effect(engine, "confetti", new Vector3(0f, 2.5f, 12f), 90),
            Effect(engine, "coin_blast", new Vector3(-2f, 1f, 6f), 24),
        };
        AudioSource audio = director.GameObject.AddComponent<AudioSource>();
        director.Audio = audio;
        // The order matters twice: it pairs clips with effects, and the third entry is also what
        // OnPlay plays.
        director.Clips = new[] { new AudioClip(GameSounds.Pop, 0.08f), new AudioClip(GameSounds.Puck, 0.09f), new AudioClip(GameSounds.Win, 0.8f), new AudioClip(GameSounds.Coin, 0.28f) };
        BuildUi(engine, director);
        new GameObject(engine, "Joystick").AddComponent<Joystick>();
    }

    /// <summary>
    /// Gives a bee's place relative to the swarm. Up to 400 bees share one spiral, lifted by 0,
    /// 0.12 or 0.24 in turn so that neighbours differ in height; larger counts use stacked square
    /// grids.
    /// </summary>
    private static Vector3 BeeSlot(int i, int count)
    {
        if (count <= 400)
        {
            Vector3 s = Spiral(i, 0.4f);
            return new Vector3(s.X, (i % 3) * 0.12f, s.Z);
        }
        // Big crowds fill a block over the track so every bee stays on screen.
        int perLayer = (int)MathF.Ceiling(count / 6f);
        // The smallest square grid that holds a layer. For 1000 bees perLayer is 167 and side is
        // 13, as 12 * 12 would hold only 144.
        int side = (int)MathF.Ceiling(MathF.Sqrt(perLayer));
        int layer = i / perLayer;
        int k = i % perLayer;
        // The grid is 6 wide whatever the count, so more bees means closer spacing, not a wider
        // block.
        float step = 6f / side;
        // The integer k / side picks the row, and the half steps centre each bee in its cell. With
        // 1000 bees, bee 500 is in layer 2 with k = 166, so column 10 and row 12, which gives
        // about (1.85, 0.9, 6).
        return new Vector3(-3f + (k % side + 0.5f) * step, layer * 0.45f, -1.5f + (k / side + 0.5f) * step * 1.3f);
    }

    private static Vector3 Spiral(int i, float spacing)
    {
        // The square root makes the area covered grow evenly with the index, so density stays the
        // same from centre to rim. The added half keeps item 0 off the exact centre: at spacing
        // 0.4 it lies 0.28 out.
        float r = spacing * MathF.Sqrt(i + 0.5f);
        // Each item turns about 137.5 degrees from the last, which keeps items from lining up in
        // spokes.
        float a = i * 2.39996f;
        return new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
    }

    /// <summary>
    /// Returns the renderer so callers can add a tint, a rotation or a parent. Shadows are off
    /// unless asked for, which suits flat pieces such as the track and rings.
    /// </summary>
    private static MeshRenderer Mesh(EngineContext engine, string name, MeshHandle mesh, Vector3 position, Vector3 scale, bool castsShadow = false)
    {
        var go = new GameObject(engine, name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.CastsShadow = castsShadow;
        return r;
    }

    private static void Label(EngineContext engine, Vector3 position, string text, float size, Color color, Color outline)
    {
        var go = new GameObject(engine, "Label " + text);
        go.Transform.Position = position;
        WorldText t = go.AddComponent<WorldText>();
        t.Text = text;
        t.Size = size;
        t.Color = color;
        t.Outline = outline;
    }

    private static void Gate(EngineContext engine, float x, float z, string text, Color tint, Color outline)
    {
        MeshRenderer gate = Mesh(engine, "Gate " + text, GameMeshes.Gate, new Vector3(x, 0f, z), new Vector3(3.3f, 2f, 1f));
        gate.Tint = tint;
        var label = new GameObject(engine, "Gate label");
        label.Transform.SetParent(gate.Transform, false);
        // The offset is scaled by the gate, which is 2 high, so 0.65 puts the text 1.3 above the
        // ground. The small negative Z brings it to the camera's side of the gate.
        label.Transform.LocalPosition = new Vector3(0f, 0.65f, -0.1f);
        WorldText t = label.AddComponent<WorldText>();
        t.Text = text;
        t.Size = 1.25f;
        t.Color = Color.White;
        t.Outline = outline;
    }

    private static void HoneycombWall(EngineContext engine, float z)
    {
        const float size = 1.15f;
        float r = 0.5f * size;
        // Spacing for hexagons standing on a corner, with r from centre to corner: columns are
        // sqrt(3) * r apart, about 1.0 here, and rows 1.5 * r, about 0.86, so that neighbouring
        // rows interlock.
        float dx = MathF.Sqrt(3f) * r;
        float dy = 1.5f * r;
        int n = 0;
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 6; col++)
            {
                // Odd rows shift right by half a column. Taking a quarter column off every row
                // splits that shift, so the wall as a whole stays centred on x = 0.
                float x = (col - 2.5f) * dx + (row % 2 == 0 ? 0f : dx / 2f) - dx / 4f;
                float y = 0.7f + row * dy;
                Mesh(engine, "Cell", GameMeshes.HoneycombCell, new Vector3(x, y, z), new Vector3(size));
                // Multiplying by 7 scatters the levels without randomness, so every build looks
                // alike: n = 0, 1, 2, 3 give 0, 7, 4, 1 ninths.
                float fill = (n * 7 % 10) / 9f;
                // The two lower rows always hold honey, at least a quarter deep, while upper cells
                // get it only above half. Cell 12 has 4/9 and stays empty; cell 15 has 5/9 and is
                // filled.
                if (row < 2 || fill > 0.5f)
                {
                    // Honey grows from the cell's back wall towards the open face.
                    float depth = 0.56f * size * Math.Max(fill, 0.25f);
                    // The centre moves forward by half the depth, which pins the back face at z +
                    // 0.345 for any fill. Dividing by 0.56 turns the depth into a scale; a full
                    // cell comes out at exactly size.
                    Mesh(engine, "Honey", GameMeshes.Honey, new Vector3(x, y, z + 0.3f * size - depth / 2f), new Vector3(size, size, depth / 0.56f));
                }
                // Counts empty cells too, so a cell's level depends only on its place in the wall.
                n++;
            }
        }
    }

    /// <summary>
    /// Only sets the effect up; the director calls Play when its turn comes. The preset name also
    /// matters there, since "coin_blast" is what adds coins.
    /// </summary>
    private static ParticleEffect Effect(EngineContext engine, string preset, Vector3 at, int count)
    {
        var go = new GameObject(engine, "Effect " + preset);
        go.Transform.Position = at;
        ParticleEffect e = go.AddComponent<ParticleEffect>();
        e.Preset = preset;
        e.BurstCount = count;
        e.Duration = 1f;
        return e;
    }

    /// <summary>
    /// Builds the canvas and passes the director the parts it changes at run time: coin text,
    /// progress fill, top bar, play label and play button. Everything else stays as laid out here.
    /// </summary>
    private static void BuildUi(EngineContext engine, ShowcaseDirector director)
    {
        var canvasObject = new GameObject(engine, "Canvas");
        canvasObject.AddComponent<Canvas>();

        // The -20 is also the resting height in KeepInSafeArea, which rewrites this position every
        // frame, so change both together.
        UiRect top = UiBuild.Element(engine, canvasObject.Transform, "Top bar", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(-40f, 250f), new Vector2(0f, -20f));
        UiBuild.Image(top.GameObject, Color.FromBytes(255, 255, 255, 215), SpriteHandle.Rounded, raycast: true);
        UiRect level = UiBuild.Element(engine, top.Transform, "Level", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(420f, 100f), new Vector2(40f, -20f));
        UiBuild.Label(level.GameObject, "LEVEL 3", 62, Color.FromBytes(70, 50, 110), bold: true, TextAlignment.MiddleLeft);

        UiRect coins = UiBuild.Element(engine, top.Transform, "Coins", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(330f, 100f), new Vector2(-36f, -20f));
        UiBuild.Image(coins.GameObject, Color.FromBytes(255, 240, 200), SpriteHandle.Pill, raycast: true);
        UiRect coinIcon = UiBuild.Element(engine, coins.Transform, "Coin icon", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(84f, 84f), new Vector2(8f, 0f));
        UiBuild.Image(coinIcon.GameObject, Color.FromBytes(255, 190, 30), SpriteHandle.Ellipse, raycast: true);
        UiRect coinText = UiBuild.Element(engine, coins.Transform, "Coin count", new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-120f, 0f), new Vector2(40f, 0f));
        // Must agree with the director's starting coin count, which does not write the label until
        // the first coin effect.
        director.CoinText = UiBuild.Label(coinText.GameObject, "1,250", 60, Color.FromBytes(120, 70, 10), bold: true, TextAlignment.MiddleRight);

        UiRect bar = UiBuild.Element(engine, top.Transform, "Progress", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(-80f, 44f), new Vector2(0f, 34f));
        UiBuild.Image(bar.GameObject, Color.FromBytes(225, 215, 240), SpriteHandle.Pill, raycast: true);
        UiRect fill = UiBuild.Element(engine, bar.Transform, "Progress fill", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-10f, -10f), Vector2.Zero);
        UiImage fillImage = UiBuild.Image(fill.GameObject, Color.FromBytes(255, 170, 40), SpriteHandle.Pill, raycast: true);
        // FillAmount shows only on an image of the filled type; without this the bar would always
        // look full.
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        // Replaced by the director's first Update, so it matters only until then.
        fillImage.FillAmount = 0.35f;
        director.Progress = fillImage;
        director.TopBar = top;

        UiRect hint = UiBuild.Element(engine, canvasObject.Transform, "Hint", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(900f, 80f), new Vector2(0f, 420f));
        UiBuild.Label(hint.GameObject, "Hold and drag to steer  ← →", 46, Color.FromBytes(90, 60, 130), bold: true, TextAlignment.MiddleCenter);

        // The 200 from the bottom is repeated in KeepInSafeArea, which adds the lower inset to it.
        UiRect play = UiBuild.Element(engine, canvasObject.Transform, "Play", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(620f, 170f), new Vector2(0f, 200f));
        UiBuild.Image(play.GameObject, Color.FromBytes(255, 140, 50), SpriteHandle.Rounded, raycast: true);
        UiButton button = play.GameObject.AddComponent<UiButton>();
        button.Shortcut = UiShortcut.Submit;
        UiRect playLabel = UiBuild.Element(engine, play.Transform, "Play label", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        director.PlayText = UiBuild.Label(playLabel.GameObject, "TAP TO PLAY", 78, Color.White, bold: true, TextAlignment.MiddleCenter);
        director.PlayButton = play;
        button.OnClick.AddListener(director.OnPlay);
        // Esc and P open the game's pause menu here too, which is where quitting is asked.
        PauseScreen.Build(engine, null, new LevelSettings());
    }
}
