namespace Swarmline.Engine.Physics;

/// <summary>Base of the sphere and box colliders.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
