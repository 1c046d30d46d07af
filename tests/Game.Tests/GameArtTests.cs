/*
 * Checks the generated art and sound of the game against its catalogs. The theory data is taken
 * from the catalogs and the shipped levels, so a new recipe or level is tested without a change
 * here. Single meshes and effects are checked for size, length and loudness. The last test goes
 * the other way: it loads a scene, adds an instance of the templates found by reflection, and
 * looks up the handles its components hold in the engine's registries.
 */
using System.Reflection;
using Swarmline.Engine;
using Swarmline.Engine.Audio;
using Swarmline.Engine.Rendering;
using Swarmline.Engine.Scenes;
using Swarmline.Engine.UI;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

public sealed class GameArtTests
{
    public static readonly TheoryData<string> MeshNames = new(GameMeshes.Catalog.Recipes.Select(r => r.Name));

    /// <summary>
    /// Music is left out because the test over these names allows at most 1.5 s, which a long loop
    /// would fail.
    /// </summary>
    public static readonly TheoryData<string> SoundNames = new(GameSounds.Catalog.Recipes.Where(r => !GameSounds.IsMusic(r.Handle)).Select(r => r.Name));

    /// <summary>Every scene the game can show: each shipped level, the stress level and the showcase.</summary>
    public static readonly TheoryData<string> Scenes = new(
        Enumerable.Range(1, LevelLoader.LoadAll(ShippedLevels.Directory).Count).Select(i => $"Level_{i}")
            .Append(StressScene.SceneName).Append(ShowcaseScene.SceneName));

    [Theory]
    [MemberData(nameof(MeshNames))]
    public void Every_registered_mesh_Should_have_geometry(string name)
    {
        Assert.True(GameMeshes.Catalog.TryFind(name, out MeshHandle handle));

        int triangles = GameMeshes.Catalog[handle].Geometry.TriangleCount;
        Assert.True(triangles >= 2, $"{name} has {triangles} triangles");
    }

    /// <summary>
    /// The lower bound of 12 catches a bee that lost part of its body or shadow, the upper one
    /// keeps a large swarm cheap to draw. The tuple comparison checks that both bee meshes name
    /// their own far version.
    /// </summary>
    [Fact]
    public void A_swarm_bee_Should_have_at_most_16_triangles_shadow_included()
    {
        Assert.InRange(GameMeshes.Catalog[GameMeshes.Bee].Geometry.TriangleCount, 12, 16);
        Assert.InRange(GameMeshes.Catalog[GameMeshes.EnemyBee].Geometry.TriangleCount, 12, 16);
        Assert.Equal((GameMeshes.BeeFar, GameMeshes.EnemyBeeFar), (GameMeshes.Catalog[GameMeshes.Bee].Far, GameMeshes.Catalog[GameMeshes.EnemyBee].Far));
    }

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Every_registered_sound_Should_be_audible_short_and_start_and_end_in_silence(string name)
    {
        Assert.True(GameSounds.Catalog.TryFind(name, out SoundHandle handle));
        SoundRecipe recipe = GameSounds.Catalog[handle];

        short[] samples = recipe.MakeSamples();

        double seconds = samples.Length / (double)recipe.SampleRate;
        Assert.InRange(seconds, 0.05, 1.5);
        // The cast to int comes before Abs because Math.Abs(short) throws for -32768, which has no
        // positive short. The peak must exceed 3276, a tenth of full scale in integer division.
        int peak = samples.Max(s => Math.Abs((int)s));
        Assert.True(peak > short.MaxValue / 10, $"{name} peaks at {peak}");
        Assert.True(Math.Abs((int)samples[0]) < 200 && Math.Abs((int)samples[^1]) < 200, $"{name} clicks at an end");
    }

    // A typo or a forgotten registration shows here, not as a cube or silence in a window run.
    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_mesh_sprite_and_sound_a_scene_and_every_template_use_Should_be_registered(string scene)
    {
        // The stress level and the showcase are registered by hand beside the session's own
        // scenes, so that any name from Scenes can be loaded below.
        using var engine = new EngineContext(1);
        GameSession.Create(engine, ShippedLevels.Directory, new LevelSettings { DeveloperButtons = true }, autoplay: false);
        engine.Scenes.Register(StressScene.Definition(200, new LevelSettings()));
        engine.Scenes.Register(ShowcaseScene.Definition(20));
        engine.Scenes.LoadScene(scene);
        engine.Step(1f / 60f);
        foreach (Template template in AllTemplates())
        {
            engine.Instantiate(template);
        }
        // A second frame runs with the template instances present, so whatever they create or
        // assign in it is inspected too.
        engine.Step(1f / 60f);

        // Gaps are collected and asserted once at the end, so a single run names every gap found
        // in the scene.
        var missing = new List<string>();
        foreach (Component c in AllComponents(engine))
        {
            string where = $"{c.GameObject.Name} ({c.GetType().Name})";
            switch (c)
            {
                // The showcase shows the cube drawn for a renderer without a mesh on purpose.
                case MeshRenderer r when !engine.Rendering.Meshes.Contains(r.Mesh) && c.GameObject.Name != "Unknown mesh":
                    missing.Add($"{where}: mesh {r.Mesh}");
                    break;
                // An image without a sprite is allowed; only a handle that is set but not
                // registered counts as missing.
                case UiImage i when !i.Sprite.IsNone && !engine.UI.Sprites.Contains(i.Sprite):
                    missing.Add($"{where}: sprite {i.Sprite}");
                    break;
                // The shop keeps on and off sprites in fields, and an image shows only its present
                // one, so the four handles are checked directly.
                case LevelingController shop:
                    foreach (SpriteHandle s in new[] { shop._beeOn, shop._beeOff, shop._incomeOn, shop._incomeOff })
                    {
                        if (!engine.UI.Sprites.Contains(s))
                        {
                            missing.Add($"{where}: sprite {s}");
                        }
                    }
                    break;
                case AudioManager audio:
                    // Reflection reads the public fields of type AudioClip, so a clip field added
                    // later is covered. A null field is reported as missing, unlike an AudioSource
                    // without a clip, which the next case lets pass.
                    foreach (AudioClip? clip in typeof(AudioManager).GetFields().Where(f => f.FieldType == typeof(AudioClip)).Select(f => (AudioClip?)f.GetValue(audio)))
                    {
                        if (clip is null || !engine.Audio.Sounds.Contains(clip.Sound))
                        {
                            missing.Add($"{where}: sound {clip?.Name ?? "null"}");
                        }
                    }
                    break;
                case AudioSource source when source.Clip is { } clip && !engine.Audio.Sounds.Contains(clip.Sound):
                    missing.Add($"{where}: sound {clip.Name}");
                    break;
            }
        }
        Assert.Empty(missing);
        // Without this a scene that built nothing would pass, since it would have nothing missing
        // either.
        Assert.NotEmpty(engine.Rendering.Renderers);
    }

    /// <summary>
    /// Finds templates by type rather than from a list: a static property of type Template anywhere
    /// in the game assembly is picked up, public or not. A template held only in a field or made by
    /// a method is not found.
    /// </summary>
    private static IEnumerable<Template> AllTemplates() =>
        typeof(GameSession).Assembly.GetTypes()
            .SelectMany(t => t.GetProperties(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            .Where(p => p.PropertyType == typeof(Template) && p.GetIndexParameters().Length == 0)
            .Select(p => (Template)p.GetValue(null)!);

    /// <summary>
    /// Inactive objects are included, so panels and effects that start hidden are checked before a
    /// player first sees them.
    /// </summary>
    private static List<Component> AllComponents(EngineContext engine)
    {
        var all = new List<Component>();
        engine.FindObjectsOfType(all, includeInactive: true);
        return all;
    }
}
