using System.Numerics;

namespace Swarmline.Engine.Navigation;

/// <summary>
/// A round obstacle that navigation agents keep out of: a circle on the ground plane around
/// <see cref="Center"/>, of any height. Its radius may change at any time (grow it to clear a
/// place); agents inside are pushed out at the next navigation update.
/// </summary>
public sealed class NavigationObstacle : Component, ISlotted
{
    private float _radius = 0.5f;

    /// <summary>Radius in the object's local units, scaled by the larger of the x and z world scales; 0.5 by default.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative, infinite or not a number.</exception>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Obstacle radius of {this} must be a finite number, zero or more.");
            }
            _radius = value;
        }
    }

    /// <summary>Offset of the circle's centre from the object's origin, in local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>
    /// Whether the obstacle cuts its area out of the walkable surface. The plane here has no surface
    /// to cut, so carving and plain obstacles both keep agents out; the flag is kept for scene data
    /// and tools.
    /// </summary>
    public bool Carving { get; set; }

    /// <summary>The circle's radius in world units.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return _radius * MathF.Max(s.X, s.Z);
        }
    }

    /// <summary>The circle's centre in world space.</summary>
    public Vector3 WorldCenter => Center == Vector3.Zero ? Transform.Position : Transform.TransformPoint(Center);

    internal int Slot { get; set; } = -1;

    int ISlotted.Slot
    {
        get => Slot;
        set => Slot = value;
    }

    internal ObstacleCircle ToCircle()
    {
        Vector3 c = WorldCenter;
        return new ObstacleCircle(new Vector2(c.X, c.Z), WorldRadius);
    }

    /// <inheritdoc/>
    protected override void OnEnable() => Engine.Navigation.AddObstacle(this);

    /// <inheritdoc/>
    protected override void OnDisable() => Engine.Navigation.RemoveObstacle(this);

    /// <inheritdoc/>
    protected override void OnDestroy() => Engine.Navigation.RemoveObstacle(this);
}
