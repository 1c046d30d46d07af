/*
 * Checks that reloading a scene reuses the old scene's collider slots: a scene of 100 sphere
 * colliders is loaded twice, and the slot array must not grow.
 */
using Swarmline.Engine.Physics;
using Swarmline.Engine.Scenes;

namespace Swarmline.Engine.Tests.Scenes;

public sealed class SceneReloadTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 1);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_scene_loaded_again_should_take_the_old_scenes_collider_places_in_the_physics_world()
    {
        _engine.Scenes.Register(new SceneDefinition("Crowd", -1, (c, _) =>
        {
            for (int i = 0; i < 100; i++)
            {
                new GameObject(c, "Body").AddComponent<SphereCollider>();
            }
        }));
        _engine.Scenes.LoadScene("Crowd");
        _engine.Step(0.02f);
        int places = _engine.Physics.Slots.Length;

        // No physics step between the old scene's end and the new one's build, as at a restart.
        _engine.Scenes.LoadScene("Crowd");
        _engine.Step(0.02f);
        _engine.Step(0.02f);

        Assert.Equal(100, _engine.Physics.ColliderCount);
        // Had the new bodies been placed beside the old ones, ColliderCount could still read 100
        // while the slot array grew, so both are compared.
        Assert.Equal(places, _engine.Physics.Slots.Length);
    }
}
