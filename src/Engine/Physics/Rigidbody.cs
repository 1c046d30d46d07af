namespace Swarmline.Engine.Physics;

/// <summary>
/// A body that the colliders on its object and below it belong to. No forces or dynamics are
/// simulated: a body marks its colliders as moving parts, so trigger pairs form (a pair needs a
/// body on at least one side) and queries can filter by the body's object. Like conventional rigid
/// bodies it has no on/off state of its own: it counts until it is destroyed.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Moved by code rather than by forces; every body here behaves so.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>Tells the world that colliders may now belong to this body.</summary>
    protected override void Awake() => Engine.Physics.BodyAdded();

    /// <summary>Tells the world that this body's colliders belong elsewhere or nowhere now.</summary>
    protected override void OnDestroy() => Engine.Physics.RigidbodiesChanged();
}
