/*
 * Loads the showcase scene into a real engine without a window, steps it twice and inspects what
 * it registered for drawing. It counts renderers by mesh name and compares them with the list in
 * MeshLibraryTests, then looks for the gate texts, a camera, logged errors and the tagged start
 * button.
 */
using Swarmline.Engine;
using Swarmline.Engine.Desktop.Showcase;
using Swarmline.Engine.Rendering;
using Swarmline.Engine.UI;

namespace Swarmline.EndToEnd.Tests.Presenter;

public sealed class ShowcaseSceneTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(60)]
    [InlineData(1000)]
    public void The_showcase_Should_hold_every_agreed_mesh_the_bees_asked_for_and_a_start_control(int bees)
    {
        using var engine = new EngineContext(1);
        engine.Scenes.Register(ShowcaseScene.Definition(bees));
        engine.Scenes.LoadScene(ShowcaseScene.SceneName);
        engine.Step(1f / 60f);
        engine.Step(1f / 60f);

        var names = new Dictionary<string, int>();
        foreach (MeshRenderer r in engine.Rendering.Renderers)
        {
            // r.Mesh converts to its name here, and a name not met before counts from 0.
            names[r.Mesh] = names.GetValueOrDefault(r.Mesh) + 1;
        }
        foreach (string name in MeshLibraryTests.Names)
        {
            // With zero bees requested no "bee" renderer is expected, so that name is left out.
            if (name != "bee" || bees > 0)
            {
                Assert.True(names.ContainsKey(name), $"no '{name}' in the showcase");
            }
        }
        Assert.Equal(bees, names.GetValueOrDefault("bee"));
        Assert.NotNull(engine.Rendering.MainCamera);
        Assert.Contains(engine.Rendering.Texts, t => t.Text == "×2");
        Assert.Contains(engine.Rendering.Texts, t => t.Text == "÷2");
        Assert.Equal(0, engine.Log.ErrorCount);
        var buttons = new List<UiButton>();
        engine.UI.Canvases[0].GameObject.GetComponentsInChildren(buttons);
        Assert.Contains(buttons, b => b.GameObject.CompareTag("StartControl"));
    }
}
