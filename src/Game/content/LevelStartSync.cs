using Swarmline.Engine;

namespace Swarmline.Game.Content;

/// <summary>
/// Enters the level's colliders into the physics world as the level starts, after the leader has
/// made and placed its swarm: the level's first physics step would otherwise enter all of them, on
/// code that has not run yet, in the level's second frame (about 25 ms at 10,000 bees).
/// </summary>
public sealed class LevelStartSync : Component
{
    // Added last in the build, so it starts after every other part of the level.
    protected override void Start() => Engine.Physics.SyncTransforms();
}
