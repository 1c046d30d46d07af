using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Audio;
using Swarmline.Engine.Effects;
using Swarmline.Engine.Input;
using Swarmline.Engine.Physics;
using Swarmline.Engine.Rendering;
using Swarmline.Engine.Scenes;

namespace Swarmline.Game.Content;

/// <summary>Builds a level scene from its file: hub, track, items, the leader and its bees, camera, sound and the level screen.</summary>
public static class LevelSceneBuilder
{
    // Short, because the follower trails a running swarm by about two units more.
    public static readonly Vector3 CameraOffset = new(0f, 7.2f, -6.4f);

    /// <summary>How far past a boss area's z (where the swarm stops) the boss stands; inside the bees' search.</summary>
    public const float BossDistance = 6f;

    /// <summary>How far past the finish line the honeycomb lies.</summary>
    public const float HoneycombDistance = 1.2f;

    private static readonly Color GateBlue = Color.FromBytes(60, 150, 255, 200);
    private static readonly Color GateRed = Color.FromBytes(255, 70, 80, 200);

    public static SceneDefinition Definition(LevelData level, int buildIndex, LevelSettings settings)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(settings);
        return new SceneDefinition(level.Name, buildIndex, (c, _) => Build(c, level, settings));
    }

    public static void Build(EngineContext c, LevelData level, LevelSettings settings)
    {
        GameArt.Register(c);
        SetUpLayers(c);
        GameManager hub = new GameObject(c, "GameManager").AddComponent<GameManager>();
        BuildTrack(c, level);
        for (int i = 0; i < level.Items.Count; i++)
        {
            LevelItem item = level.Items[i];
            switch (item.Kind)
            {
                case LevelItemKind.Gate:
                    BuildGate(c, item);
                    break;
                case LevelItemKind.Saw:
                    BuildSaw(c, item);
                    break;
                case LevelItemKind.Swatter:
                    BuildSwatter(c, item);
                    break;
                case LevelItemKind.Honeycomb:
                    BuildHoneycombZone(c, item);
                    break;
                case LevelItemKind.Finish:
                    BuildFinish(c, item);
                    BuildFinale(c, item);
                    break;
                case LevelItemKind.EnemyArea:
                    BuildEnemyArea(c, item);
                    break;
                case LevelItemKind.BossArea:
                    BuildBossArea(c, item);
                    break;
            }
        }
        Joystick joystick = new GameObject(c, "Joystick").AddComponent<Joystick>();
        joystick.DeadZone = 0.02f;
        PlayerController leader = BuildLeader(c, joystick);
        BuildCamera(c, leader.GameObject);
        AudioManager audio = BuildAudio(c);
        // Scene wiring of the sound: the result jingles follow the hub's result hooks, the music its start.
        hub.WinGame += audio.PlayWonGame;
        hub.LoseGame += audio.PlayLostGame;
        hub.StartGame += audio.PlayGameMusic;
        LevelScreen.Build(c, settings);
        int made = BeesMade(level, c.Store.GetInt(SaveController.AddBeesKey, 1));
        c.Prewarm(GameTemplates.Bee, made);
        ScoreText.Prepare(made, c.Store.GetInt(SaveController.IncomeKey, 1));
        hub.GameObject.AddComponent<LevelStartSync>();
    }

    /// <summary>
    /// The bees a run of <paramref name="level"/> makes when every gate is taken and no bee is lost
    /// on the way, starting with <paramref name="start"/>: the swarm's copies to have ready at the
    /// level's load.
    /// </summary>
    internal static int BeesMade(LevelData level, int start)
    {
        const int Most = 2 * StressScene.MaxBees;
        long made = Math.Max(start, 0);
        long swarm = made;
        for (int i = 0; i < level.Items.Count; i++)
        {
            LevelItem item = level.Items[i];
            if (item.Kind != LevelItemKind.Gate)
            {
                continue;
            }
            int n = (int)Math.Min(swarm, Most);
            int more = Math.Max(PlayerController.GateResult(item.Sign, item.Value, n, out bool replace), 0);
            swarm = replace ? more : swarm + more;
            made += more;
        }
        return (int)Math.Min(made, Most);
    }

    /// <summary>Keeps trigger pairs to the ones the rules need.</summary>
    internal static void SetUpLayers(EngineContext c)
    {
        c.Physics.IgnoreLayerCollision(GameTemplates.BeeLayer, GameTemplates.BeeLayer);
        c.Physics.IgnoreLayerCollision(GameTemplates.BeeLayer, GameTemplates.LeaderLayer);
        c.Physics.IgnoreLayerCollision(GameTemplates.BeeLayer, GameTemplates.ZoneLayer);
        c.Physics.IgnoreLayerCollision(GameTemplates.EnemyLayer, GameTemplates.BeeLayer);
        c.Physics.IgnoreLayerCollision(GameTemplates.EnemyLayer, GameTemplates.LeaderLayer);
        c.Physics.IgnoreLayerCollision(GameTemplates.EnemyLayer, GameTemplates.ZoneLayer);
        c.Physics.IgnoreLayerCollision(GameTemplates.EnemyLayer, GameTemplates.EnemyLayer);

    }

    private static void BuildTrack(EngineContext c, LevelData level)
    {
        float finish = level.Finish.Z;
        float start = -15f;
        float end = finish + 25f;
        var track = new GameObject(c, "Track");
        track.Transform.Position = new Vector3(0f, -0.05f, (start + end) / 2f);
        track.Transform.LocalScale = new Vector3(2f * LevelLoader.TrackHalfWidth + 1.6f, 0.1f, end - start);
        track.AddComponent<MeshRenderer>().Mesh = GameMeshes.Track;
        for (int side = -1; side <= 1; side += 2)
        {
            var edge = new GameObject(c, side < 0 ? "EdgeLeft" : "EdgeRight");
            edge.Transform.Position = new Vector3(side * (LevelLoader.TrackHalfWidth + 1f), 0.15f, (start + end) / 2f);
            edge.Transform.LocalScale = new Vector3(0.3f, 0.3f, end - start);
            MeshRenderer mesh = edge.AddComponent<MeshRenderer>();
            mesh.Mesh = GameMeshes.Cube;
            mesh.Tint = Color.FromBytes(255, 170, 40);
        }
    }

    private static void BuildGate(EngineContext c, LevelItem item)
    {
        var gate = new GameObject(c, "Gate") { Tag = "Wall", Layer = GameTemplates.ZoneLayer };
        gate.Transform.Position = new Vector3(item.X, 0f, item.Z);
        BoxCollider box = gate.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Deep enough that a long frame (the leader moves once a frame) cannot step over it.
        box.Size = new Vector3(item.Width, 4f, 1f);
        box.Center = new Vector3(0f, 1.5f, 0f);

        var panel = new GameObject(c, "Panel");
        panel.Transform.SetParent(gate.Transform, worldPositionStays: false);
        // Low enough that a gate just passed does not wall off the camera's view of the swarm.
        panel.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        panel.Transform.LocalScale = new Vector3(item.Width, 2.2f, 0.15f);
        MeshRenderer panelMesh = panel.AddComponent<MeshRenderer>();
        panelMesh.Mesh = GameMeshes.Gate;
        panelMesh.Tint = GateBlue;

        var label = new GameObject(c, "Label");
        label.Transform.SetParent(gate.Transform, worldPositionStays: false);
        // High on the panel and no wider than a gate, so the pair's labels stay apart on a narrow screen.
        label.Transform.LocalPosition = new Vector3(0f, 1.6f, -0.2f);
        WorldText text = label.AddComponent<WorldText>();
        text.Size = 0.95f;
        text.Color = Color.White;

        IncreasementAreaController controller = gate.AddComponent<IncreasementAreaController>();
        controller._wallImage = panelMesh;
        controller._blueRedSprites = [GateBlue, GateRed];
        controller._valueText = text;
        controller._sign = item.Sign;
        controller._value = item.Value;
    }

    private static void BuildSaw(EngineContext c, LevelItem item)
    {
        var group = new GameObject(c, "SawGroup");
        group.Transform.Position = new Vector3(item.X, 0f, item.Z);

        var rail = new GameObject(c, "Rail");
        rail.Transform.SetParent(group.Transform, worldPositionStays: false);
        rail.Transform.LocalRotation = MathUtil.Euler(0f, 90f, 0f);
        rail.Transform.LocalScale = new Vector3(0.35f, 0.12f, 2.4f);
        MeshRenderer railMesh = rail.AddComponent<MeshRenderer>();
        railMesh.Mesh = GameMeshes.Cube;
        railMesh.Tint = Color.FromBytes(90, 90, 110);

        var saw = new GameObject(c, "Saw") { Tag = "Saw" };
        saw.Transform.SetParent(group.Transform, worldPositionStays: false);
        saw.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        SphereCollider collider = saw.AddComponent<SphereCollider>();
        collider.Radius = 0.75f;
        MeshRenderer mesh = saw.AddComponent<MeshRenderer>();
        mesh.Mesh = GameMeshes.Saw;
        mesh.Tint = Color.FromBytes(210, 215, 225);
        mesh.CastsShadow = true;
        SawController controller = saw.AddComponent<SawController>();
        controller._type = item.Travel;
        controller._startDelay = item.StartDelay;
        controller._border = rail;
    }

    private static void BuildSwatter(EngineContext c, LevelItem item)
    {
        // The hinge stands at a track edge; the right one is the left one turned round.
        var group = new GameObject(c, "SwatterGroup");
        group.Transform.Position = new Vector3(item.RightSide ? LevelLoader.TrackHalfWidth + 0.6f : -LevelLoader.TrackHalfWidth - 0.6f, -0.3f, item.Z);
        group.Transform.Rotation = MathUtil.Euler(0f, item.RightSide ? 180f : 0f, 0f);

        var hinge = new GameObject(c, "Swatter");
        hinge.Transform.SetParent(group.Transform, worldPositionStays: false);
        SwatterController controller = hinge.AddComponent<SwatterController>();
        controller._startDelay = item.StartDelay;

        var model = new GameObject(c, "Model");
        model.Transform.SetParent(hinge.Transform, worldPositionStays: false);
        // The mesh stands on its hinge end and is 2.4 tall: scaled to the 6.5 units the blade's spheres reach.
        model.Transform.LocalScale = new Vector3(1.6f, 2.7f, 1.6f);
        MeshRenderer mesh = model.AddComponent<MeshRenderer>();
        mesh.Mesh = GameMeshes.Swatter;
        mesh.Tint = Color.FromBytes(255, 215, 225);
        mesh.CastsShadow = true;

        // Spheres along the blade stand in for its shape, so the hit area follows the swing exactly.
        for (int i = 0; i < 6; i++)
        {
            var part = new GameObject(c, "Blade" + i) { Tag = "Swatter" };
            part.Transform.SetParent(hinge.Transform, worldPositionStays: false);
            part.Transform.LocalPosition = new Vector3(0f, 1.2f + i * 0.95f, 0f);
            part.AddComponent<SphereCollider>().Radius = 0.75f;
        }
    }

    private static void BuildHoneycombZone(EngineContext c, LevelItem item)
    {
        var zone = new GameObject(c, "HoneycombApproach") { Tag = "Honeycomb", Layer = GameTemplates.ZoneLayer };
        zone.Transform.Position = new Vector3(0f, 0f, item.Z + item.Length / 2f);
        BoxCollider box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f * LevelLoader.TrackHalfWidth + 2f, 4f, item.Length);
        var mark = new GameObject(c, "HoneyPath");
        mark.Transform.SetParent(zone.Transform, worldPositionStays: false);
        // A flat strip: the cell's honey prism would show its slanted brown sides at this length.
        mark.Transform.LocalPosition = new Vector3(0f, 0.01f, 0f);
        mark.Transform.LocalScale = new Vector3(1.8f, 0.02f, item.Length);
        MeshRenderer mesh = mark.AddComponent<MeshRenderer>();
        mesh.Mesh = GameMeshes.Cube;
        mesh.Tint = Color.FromBytes(255, 200, 64);
    }

    private static void BuildFinish(EngineContext c, LevelItem item)
    {
        var finish = new GameObject(c, "Finish") { Tag = "Finish", Layer = GameTemplates.ZoneLayer };
        finish.Transform.Position = new Vector3(0f, 0f, item.Z);
        BoxCollider box = finish.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Reaches past the line so that no frame time can step over it.
        box.Size = new Vector3(2f * LevelLoader.TrackHalfWidth + 2f, 4f, 6f);
        box.Center = new Vector3(0f, 0f, 3f);
        var line = new GameObject(c, "Line");
        line.Transform.SetParent(finish.Transform, worldPositionStays: false);
        line.Transform.LocalScale = new Vector3(2f * LevelLoader.TrackHalfWidth + 1.6f, 1f, 1.2f);
        line.AddComponent<MeshRenderer>().Mesh = GameMeshes.FinishLine;
        var confetti = new GameObject(c, "Confetti");
        confetti.Transform.SetParent(finish.Transform, worldPositionStays: false);
        confetti.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        ParticleEffect effect = confetti.AddComponent<ParticleEffect>();
        effect.Preset = "confetti";
        finish.AddComponent<FinishLvlController>()._confettiEffect = effect;
    }

    /// <summary>Radius of the outermost enemy ring that <paramref name="enemies"/> bees use (0.5 for none).</summary>
    public static float EnemyRadius(int enemies)
    {
        int places = 0;
        for (int i = 0; i < EnemyAreaController.Distances.Length; i++)
        {
            places += EnemyAreaController.Counts[i];
            if (enemies <= places)
            {
                return EnemyAreaController.Distances[i];
            }
        }
        return EnemyAreaController.Distances[^1];
    }

    // The swarm stops at the item's z; the enemy formation stands one ring radius and a unit beyond.
    internal static EnemyAreaController BuildEnemyArea(EngineContext c, LevelItem item)
    {
        float radius = EnemyRadius(item.Value);
        float depth = 2f * radius + 2f;
        var area = new GameObject(c, "EnemyArea") { Tag = "EnemyArea", Layer = GameTemplates.ZoneLayer };
        area.Transform.Position = new Vector3(0f, 0f, item.Z + depth / 2f);
        BoxCollider box = area.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f * LevelLoader.TrackHalfWidth + 2f, 4f, depth);
        AddRing(c, area.Transform, radius + 0.8f, FightTemplates.EnemyTint);
        WorldText count = AddLabel(c, area.Transform, "Label", 2.2f + radius * 0.2f, FightTemplates.EnemyTint);
        var burst = new GameObject(c, "Burst");
        burst.Transform.SetParent(area.Transform, worldPositionStays: false);
        burst.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        ParticleEffect effect = burst.AddComponent<ParticleEffect>();
        effect.Preset = "burst";
        effect.BurstCount = 40;
        EnemyAreaController controller = area.AddComponent<EnemyAreaController>();
        controller._novaEffect = effect;
        controller._enemyBeePrefab = FightTemplates.EnemyBee;
        controller._value = item.Value;
        controller._valueText = count;
        return controller;
    }

    internal static BossAreaController BuildBossArea(EngineContext c, LevelItem item)
    {
        var area = new GameObject(c, "BossArea") { Tag = "BossArea", Layer = GameTemplates.ZoneLayer };
        area.Transform.Position = new Vector3(0f, 0f, item.Z + 1f);
        BoxCollider box = area.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f * LevelLoader.TrackHalfWidth + 2f, 4f, 2f);
        GameObject boss = c.Instantiate(FightTemplates.Boss, area.Transform);
        boss.Transform.LocalPosition = new Vector3(0f, 0f, BossDistance - 1f);
        // Faces the oncoming swarm; the death run turns it away.
        boss.Transform.LocalRotation = MathUtil.Euler(0f, 180f, 0f);
        var holder = new GameObject(c, "BossLabels");
        holder.Transform.SetParent(area.Transform, worldPositionStays: false);
        holder.Transform.LocalPosition = boss.Transform.LocalPosition;
        AddRing(c, holder.Transform, 3.2f, FightTemplates.BossTint);
        // On the ring's near edge rather than over the crown: high up it would reach into the top band,
        // where scene labels are not drawn, just as the swarm arrives.
        WorldText hp = AddLabel(c, holder.Transform, "Label", 0.4f, Color.White);
        hp.Transform.Parent!.LocalPosition = new Vector3(0f, 0.4f, -3.8f);
        hp.Size = 1.35f;
        BossAreaController controller = area.AddComponent<BossAreaController>();
        controller._boss = boss.GetComponent<BossController>();
        controller._valueText = hp;
        return controller;
    }

    private static void AddRing(EngineContext c, Transform parent, float radius, Color tint)
    {
        var ring = new GameObject(c, "Ring");
        ring.Transform.SetParent(parent, worldPositionStays: false);
        ring.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        ring.Transform.LocalScale = new Vector3(2f * radius, 1f, 2f * radius);
        MeshRenderer mesh = ring.AddComponent<MeshRenderer>();
        mesh.Mesh = GameMeshes.Ring;
        mesh.Tint = tint;
    }

    // A count above an area: the text's parent is the label object that the area hides when it is beaten.
    private static WorldText AddLabel(EngineContext c, Transform parent, string name, float height, Color color)
    {
        var label = new GameObject(c, name);
        label.Transform.SetParent(parent, worldPositionStays: false);
        label.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var textObject = new GameObject(c, "Count");
        textObject.Transform.SetParent(label.Transform, worldPositionStays: false);
        WorldText text = textObject.AddComponent<WorldText>();
        text.Size = 1.2f;
        text.Color = color;
        text.Outline = Color.Black;
        return text;
    }

    // The current honeycomb just past the finish line, and the collected ones on display beyond it.
    internal static HoneycombSpawner BuildFinale(EngineContext c, LevelItem finish)
    {
        var spawner = new GameObject(c, "HoneycombSpawner");
        spawner.Transform.Position = new Vector3(0f, 0f, finish.Z + HoneycombDistance);
        HoneycombSpawner honeycombs = spawner.AddComponent<HoneycombSpawner>();
        honeycombs._apple = HoneycombTemplates.Apple;
        honeycombs._uni = HoneycombTemplates.Uni;
        honeycombs._like = HoneycombTemplates.Like;

        // Scaled so that the displays' ten-unit steps stand just beside the track.
        var collected = new GameObject(c, "HoneycombCollectSpawner");
        collected.Transform.Position = new Vector3(0f, 0f, finish.Z + HoneycombDistance + 2f);
        collected.Transform.LocalScale = new Vector3(0.65f);
        HoneycombCollectSpawner display = collected.AddComponent<HoneycombCollectSpawner>();
        display._honeycomb = [.. HoneycombTemplates.Displays];
        return honeycombs;
    }

    private static PlayerController BuildLeader(EngineContext c, Joystick joystick)
    {
        var leader = new GameObject(c, "Player") { Tag = "Player", Layer = GameTemplates.LeaderLayer };
        leader.AddComponent<Rigidbody>().IsKinematic = true;
        SphereCollider collider = leader.AddComponent<SphereCollider>();
        collider.IsTrigger = true;
        collider.Radius = 0.4f;

        var label = new GameObject(c, "CountLabel");
        label.Transform.SetParent(leader.Transform, worldPositionStays: false);
        // Low and behind the swarm, so it stands below every gate label on screen: above the swarm a
        // gate's label would sweep through it as the gate comes near ("x3" by "9" read "x93").
        label.Transform.LocalPosition = new Vector3(0f, 0.25f, -1.4f);
        var text = new GameObject(c, "Count");
        text.Transform.SetParent(label.Transform, worldPositionStays: false);
        WorldText count = text.AddComponent<WorldText>();
        count.Size = 0.85f;
        count.Color = Color.White;

        PlayerController player = leader.AddComponent<PlayerController>();
        player._beesText = count;
        player._joystick = joystick;
        player._addBeePrefab = GameTemplates.Bee;
        return player;
    }

    private static void BuildCamera(EngineContext c, GameObject leader)
    {
        var cam = new GameObject(c, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = leader.Transform.Position + CameraOffset;
        cam.Transform.Rotation = MathUtil.Euler(34f, 0f, 0f);
        Camera camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Background = Color.FromBytes(120, 200, 255);
        cam.AddComponent<CameraFollower>().Target = leader;
    }

    // Minimum intervals: a sound that can come in bursts (bees lost, fight exchanges every 0.05 s) starts
    // at most every 60 to 120 ms, a rhythm rather than a buzz.
    private static AudioManager BuildAudio(EngineContext c)
    {
        var audio = new GameObject(c, "Audio");
        audio.AddComponent<AudioSource>();
        var music = new GameObject(c, "Music");
        music.Transform.SetParent(audio.Transform, worldPositionStays: false);
        AudioSource musicSource = music.AddComponent<AudioSource>();
        musicSource.IsMusic = true;
        musicSource.Volume = 0.4f;
        AudioManager manager = audio.AddComponent<AudioManager>();
        manager._puckCollision = new AudioClip(GameSounds.Puck, 0.09f, 0.05f);
        manager._goal = new AudioClip(GameSounds.Goal, 0.38f, 0.12f);
        manager._lostGame = new AudioClip(GameSounds.Lose, 0.6f, 0.3f);
        manager._wonGame = new AudioClip(GameSounds.Win, 0.81f, 0.3f);
        manager._gateAdd = new AudioClip(GameSounds.GateAdd, 0.24f, 0.12f);
        manager._gateSubtract = new AudioClip(GameSounds.GateSubtract, 0.24f, 0.12f);
        manager._gateDivide = new AudioClip(GameSounds.GateDivide, 0.36f, 0.12f);
        manager._beeLost = new AudioClip(GameSounds.Pop, 0.08f, 0.07f);
        manager._fightExchange = new AudioClip(GameSounds.Clash, 0.09f, 0.09f);
        manager._bossHit = new AudioClip(GameSounds.Thud, 0.22f, 0.12f);
        manager._coins = new AudioClip(GameSounds.Coin, 0.28f, 0.08f);
        manager._cellFilled = new AudioClip(GameSounds.Cell, 0.13f, 0.08f);
        manager._honeycombFull = new AudioClip(GameSounds.Honeycomb, 0.9f, 0.3f);
        manager._menuMusic = new AudioClip(GameSounds.MenuMusic, 12f);
        manager._playMusic = new AudioClip(GameSounds.PlayMusic, 16f);
        manager._musicSource = musicSource;
        return manager;
    }
}
