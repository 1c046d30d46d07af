/*
 * Loads the showcase scene with a chosen number of bees, runs two frames and checks what the
 * engine would draw. It counts the renderers by mesh and compares them with the game's mesh
 * catalog, so a mesh added to the catalog but not to the scene fails here by name. Camera, gate
 * texts, log and start control are checked on the same frame.
 */
using Swarmline.Engine;
using Swarmline.Engine.Rendering;
using Swarmline.Engine.UI;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

public sealed class ShowcaseSceneTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(60)]
    [InlineData(1000)]
    public void The_showcase_Should_hold_every_near_mesh_the_bees_asked_for_and_a_start_control(int bees)
    {
        using var engine = new EngineContext(1);
        engine.Scenes.Register(ShowcaseScene.Definition(bees));
        engine.Scenes.LoadScene(ShowcaseScene.SceneName);
        engine.Step(1f / 60f);
        engine.Step(1f / 60f);

        var counts = new Dictionary<MeshHandle, int>();
        foreach (MeshRenderer r in engine.Rendering.Renderers)
        {
            counts[r.Mesh] = counts.GetValueOrDefault(r.Mesh) + 1;
        }
        // Far cards stand in for near meshes in the presenter; no renderer names them.
        var far = GameMeshes.Catalog.Recipes.Where(r => !r.Far.IsNone).Select(r => r.Far).ToHashSet();
        foreach (MeshRecipe recipe in GameMeshes.Catalog.Recipes)
        {
            // Two kinds of recipe are excused: those used as another recipe's far mesh, and the
            // bee when none were asked for.
            if (!far.Contains(recipe.Handle) && (recipe.Handle != GameMeshes.Bee || bees > 0))
            {
                Assert.True(counts.ContainsKey(recipe.Handle), $"no '{recipe.Name}' in the showcase");
            }
        }
        Assert.Equal(bees, counts.GetValueOrDefault(GameMeshes.Bee));
        // Exactly one renderer carries no mesh; a second would mean an object lost its handle.
        Assert.Equal(1, counts.GetValueOrDefault(MeshHandle.None));
        Assert.NotNull(engine.Rendering.MainCamera);
        Assert.Contains(engine.Rendering.Texts, t => t.Text == "×2");
        Assert.Contains(engine.Rendering.Texts, t => t.Text == "÷2");
        Assert.Equal(0, engine.Log.ErrorCount);
        // Looks the button up through the Submit shortcut, so this covers the key route to Play as
        // well as the button's presence.
        Assert.True(engine.UI.DrawList.TryFindShortcut(UiShortcut.Submit, out UiButton? start, out _));
        Assert.Equal("Play", start!.GameObject.Name);
    }
}
