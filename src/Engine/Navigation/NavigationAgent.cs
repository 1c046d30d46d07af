using System.Numerics;

namespace Swarmline.Engine.Navigation;

/// <summary>
/// Moves its object over the ground plane (x and z; its height stays) towards a destination,
/// speeding up and braking with <see cref="Acceleration"/> so it comes to rest within
/// <see cref="StoppingDistance"/>, turning to face its motion and keeping out of obstacles. The
/// plane is open: the path is the straight line, bent around obstacles in its way. A disabled agent
/// does nothing, ignores destination requests and forgets its path.
/// </summary>
public sealed class NavigationAgent : Component, ISlotted
{
    private const float ArrivalEpsilon = 1e-4f;

    private float _speed = 3.5f;
    private float _acceleration = 8f;
    private float _angularSpeed = 120f;
    private float _stoppingDistance;
    private float _radius = 0.5f;
    private Vector3 _destination;
    private Vector2 _velocity;

    // Kept while enabled: a crowd's every tick saves the hop through the object.
    private Transform? _transform;
    private NavigationWorld? _world;
    private bool _isStopped;
    private bool _hasPath;

    /// <summary>Top speed in units per second; 3.5 by default.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative, infinite or not a number.</exception>
    public float Speed
    {
        get => _speed;
        set => _speed = NonNegative(value, nameof(Speed));
    }

    /// <summary>Change of velocity in units per second squared, speeding up and braking; 8 by default.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative, infinite or not a number.</exception>
    public float Acceleration
    {
        get => _acceleration;
        set => _acceleration = NonNegative(value, nameof(Acceleration));
    }

    /// <summary>Turning rate in degrees per second; 120 by default.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative, infinite or not a number.</exception>
    public float AngularSpeed
    {
        get => _angularSpeed;
        set => _angularSpeed = NonNegative(value, nameof(AngularSpeed));
    }

    /// <summary>The agent comes to rest once it is this close to its destination; 0 by default.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative, infinite or not a number.</exception>
    public float StoppingDistance
    {
        get => _stoppingDistance;
        set => _stoppingDistance = NonNegative(value, nameof(StoppingDistance));
    }

    /// <summary>The agent's own radius, kept clear of obstacles; 0.5 by default.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative, infinite or not a number.</exception>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = NonNegative(value, nameof(Radius));
            RowChanged();
        }
    }

    /// <summary>Turn the object to face its motion; on by default.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>A stopped agent brakes to rest and holds its place; it keeps its destination.</summary>
    public bool IsStopped
    {
        get => _isStopped;
        set
        {
            if (_isStopped != value)
            {
                _isStopped = value;
                RowChanged();
            }
        }
    }

    /// <summary>Whether the agent has a destination.</summary>
    public bool HasPath
    {
        get => _hasPath;
        private set
        {
            if (_hasPath != value)
            {
                _hasPath = value;
                RowChanged();
            }
        }
    }

    /// <summary>No motion of its own, and none wanted: only an obstacle over it can move it.</summary>
    internal bool Resting => _velocity == Vector2.Zero && (!_hasPath || _isStopped);

    /// <summary>The destination, or the object's position when there is none. Setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 Destination
    {
        get => HasPath ? _destination : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>Current velocity in world units per second (y is always 0).</summary>
    public Vector3 Velocity => new(_velocity.X, 0f, _velocity.Y);

    /// <summary>Distance over the plane to the destination; 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath)
            {
                return 0f;
            }
            Vector3 p = Transform.Position;
            return new Vector2(_destination.X - p.X, _destination.Z - p.Z).Length();
        }
    }

    internal int Slot { get; set; } = -1;

    int ISlotted.Slot
    {
        get => Slot;
        set => Slot = value;
    }

    /// <summary>Sends the agent towards <paramref name="target"/>; ignored (false) while the agent is disabled or inactive.</summary>
    /// <exception cref="ArgumentException"><paramref name="target"/> is not a finite position.</exception>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            throw new ArgumentException($"Destination {target} of {this} is not a finite position.", nameof(target));
        }
        if (Slot < 0)
        {
            return false;
        }
        _destination = target;
        HasPath = true;
        return true;
    }

    /// <summary>Moves the object to <paramref name="position"/> at once, at rest and without a destination; ignored (false) while disabled.</summary>
    /// <exception cref="ArgumentException"><paramref name="position"/> is not a finite position.</exception>
    public bool Warp(Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            throw new ArgumentException($"Warp position {position} of {this} is not a finite position.", nameof(position));
        }
        if (Slot < 0)
        {
            return false;
        }
        Transform.Position = position;
        _velocity = Vector2.Zero;
        HasPath = false;
        RowChanged();
        return true;
    }

    /// <summary>A kept template copy's agent wakes at rest, going nowhere and not stopped, as a new one.</summary>
    internal override void ResetRunState()
    {
        IsStopped = false;
        HasPath = false;
        _destination = default;
        _velocity = default;
    }

    /// <inheritdoc/>
    protected override void Awake() => Engine.Navigation.AgentWoken();

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        _transform = Transform;
        _world = Engine.Navigation;
        _world.AddAgent(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        Engine.Navigation.RemoveAgent(this);
        HasPath = false;
        _velocity = Vector2.Zero;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Engine.Navigation.RemoveAgent(this);
        Engine.Navigation.AgentDestroyed();
    }

    /// <summary>One frame of motion; true when the object moved or turned.</summary>
    internal bool Tick(float dt, ReadOnlySpan<ObstacleCircle> obstacles)
    {
        Transform t = _transform!;
        Vector3 pos3 = t.Position;
        var pos = new Vector2(pos3.X, pos3.Z);
        Vector2 toDest = HasPath ? new Vector2(_destination.X, _destination.Z) - pos : Vector2.Zero;
        float dist = toDest.Length();
        bool seeking = HasPath && !IsStopped && dist > _stoppingDistance && dist > ArrivalEpsilon;

        Vector2 desired = Vector2.Zero;
        if (seeking)
        {
            Vector2 dir = Steer(pos, toDest / dist, dist, obstacles);
            // The fastest speed from which braking still stops at the stopping distance.
            float speed = MathF.Min(_speed, MathF.Sqrt(2f * _acceleration * (dist - _stoppingDistance)));
            desired = dir * speed;
        }
        Vector2 v = MoveTowards(_velocity, desired, _acceleration * dt);
        Vector2 step = v * dt;
        if (seeking && step.LengthSquared() >= dist * dist)
        {
            // Arrive rather than overshoot.
            step = toDest;
            v = Vector2.Zero;
        }
        Vector2 next = pos + step;
        for (int i = 0; i < obstacles.Length; i++)
        {
            if (Overlaps(next, _radius, obstacles[i]))
            {
                PushOut(ref next, ref v, obstacles[i]);
            }
        }
        _velocity = v;

        bool turning = UpdateRotation && v.LengthSquared() > 1e-6f;
        // Read before the move, which leaves the rotation as it is: read after it, the heading
        // would cost a recomputation of the whole world pose, for the same value.
        Vector3 f = turning ? t.Forward : Vector3.Zero;
        bool moved = false;
        if (next != pos)
        {
            t.Position = new Vector3(next.X, pos3.Y, next.Y);
            moved = true;
        }
        if (turning)
        {
            float current = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
            float target = MathF.Atan2(v.X, v.Y) * MathUtil.Rad2Deg;
            float delta = MathUtil.DeltaAngle(current, target);
            if (delta != 0f || MathF.Abs(f.Y) > 1e-4f)
            {
                float turn = MathF.Min(MathF.Abs(delta), _angularSpeed * dt);
                t.Rotation = MathUtil.Euler(0f, current + MathF.CopySign(turn, delta), 0f);
                moved = true;
            }
        }
        return moved;
    }

    /// <summary>Bends the heading around the nearest obstacle that blocks the straight line to the destination.</summary>
    private Vector2 Steer(Vector2 pos, Vector2 dir, float dist, ReadOnlySpan<ObstacleCircle> obstacles)
    {
        float nearest = float.PositiveInfinity;
        Vector2 result = dir;
        Vector2 destination = pos + dir * dist;
        for (int i = 0; i < obstacles.Length; i++)
        {
            ObstacleCircle o = obstacles[i];
            float r = o.Radius + _radius;
            Vector2 rel = o.Center - pos;
            float along = Vector2.Dot(rel, dir);
            if (along <= 0f || along - r > dist || along >= nearest)
            {
                continue;
            }
            Vector2 perp = rel - dir * along;
            float off = perp.Length();
            if (off >= r || Vector2.DistanceSquared(destination, o.Center) < r * r)
            {
                // Clear of the line, or the destination itself is inside: then the agent waits at the edge.
                continue;
            }
            Vector2 side = off > 1e-5f ? -perp / off : new Vector2(-dir.Y, dir.X);
            Vector2 aim = o.Center + side * (r * 1.05f) - pos;
            float len = aim.Length();
            if (len > 1e-5f)
            {
                nearest = along;
                result = aim / len;
            }
        }
        return result;
    }

    /// <summary>Whether an agent of <paramref name="radius"/> at <paramref name="p"/> is inside the obstacle, so that it is pushed out.</summary>
    internal static bool Overlaps(Vector2 p, float radius, ObstacleCircle o)
    {
        float r = o.Radius + radius;
        float d2 = (p - o.Center).LengthSquared();
        return !(d2 >= r * r || r <= 0f);
    }

    /// <summary>Moves an agent found inside the obstacle to its edge.</summary>
    private void PushOut(ref Vector2 p, ref Vector2 v, ObstacleCircle o)
    {
        float r = o.Radius + _radius;
        Vector2 d = p - o.Center;
        float d2 = d.LengthSquared();
        float len = MathF.Sqrt(d2);
        Vector2 n = len > 1e-5f ? d / len : Vector2.UnitX;
        p = o.Center + n * r;
        // Keep the motion along the edge, drop the part into the obstacle.
        float into = Vector2.Dot(v, n);
        if (into < 0f)
        {
            v -= n * into;
        }
    }

    /// <summary>The world's row of this agent follows a change of what decides whether it rests.</summary>
    private void RowChanged()
    {
        if (Slot >= 0)
        {
            _world!.AgentChanged(this);
        }
    }

    private static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        Vector2 d = target - current;
        float len = d.Length();
        return len <= maxDelta || len == 0f ? target : current + d / len * maxDelta;
    }

    private float NonNegative(float value, string what)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"{what} of {this} must be a finite number, zero or more.");
        }
        return value;
    }
}
