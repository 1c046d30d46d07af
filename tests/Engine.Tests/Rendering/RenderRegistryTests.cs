/*
 * Checks which renderers and cameras the engine's rendering registry exposes as objects come and
 * go. Components are added to game objects and then disabled, deactivated or destroyed. The
 * registry is read straight after with no frame step, so it must follow each change at once.
 */
using Swarmline.Engine.Rendering;

namespace Swarmline.Engine.Tests.Rendering;

public sealed class RenderRegistryTests : IDisposable
{
    private readonly EngineContext _engine = new();

    public void Dispose() => _engine.Dispose();

    private MeshRenderer Bee(string name)
    {
        var go = new GameObject(_engine, name);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        return r;
    }

    [Fact]
    public void Renderers_should_be_listed_only_while_enabled_active_and_alive()
    {
        MeshRenderer a = Bee("a"), b = Bee("b"), c = Bee("c"), d = Bee("d");
        Assert.Equal(4, _engine.Rendering.Renderers.Count);

        b.Enabled = false;
        c.GameObject.SetActive(false);
        _engine.Destroy(a.GameObject);

        Assert.Equal(new[] { d }, _engine.Rendering.Renderers);
        b.Enabled = true;
        c.GameObject.SetActive(true);
        // The destroyed renderer stays out, so three of the four are back.
        Assert.Equal(3, _engine.Rendering.Renderers.Count);
        Assert.Contains(b, _engine.Rendering.Renderers);
        Assert.Contains(c, _engine.Rendering.Renderers);
    }

    [Fact]
    public void The_main_camera_should_be_the_one_tagged_main_else_the_first()
    {
        Assert.Null(_engine.Rendering.MainCamera);
        Camera first = new GameObject(_engine, "first").AddComponent<Camera>();
        var mainObject = new GameObject(_engine, "main") { Tag = Camera.MainCameraTag };
        Camera main = mainObject.AddComponent<Camera>();
        Assert.Same(main, _engine.Rendering.MainCamera);
        // The tag does not help a disabled camera: the untagged one takes over, though it lost to
        // the tagged one while both were enabled.
        main.Enabled = false;
        Assert.Same(first, _engine.Rendering.MainCamera);
    }
}
