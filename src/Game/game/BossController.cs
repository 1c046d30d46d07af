using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Animation;
using Swarmline.Engine.Tracing;

/// <summary>
/// The boss of a boss area: strikes the nearest swarm bee within reach, losing one hit point per bee
/// it kills, and runs off along an arc once beaten.
/// </summary>
public sealed class BossController : Bee
{
    public const string IdleState = "An_Char_Idle";
    public const string AttackState = "An_Char_Attack";
    public const string RunState = "An_Char_ButtRun";
    public const int StartHp = 50;
    public const float Reach = 6f;

    public int HP;
    public Animator? _animator;
    private Vector3 _startPos;
    public float timer;
    private bool _rotationFlag = true;
    // Made with the boss, as the search's callback is: an invoke by name makes its delegate at the boss's death, and a kept boss's wake makes nothing.
    private readonly Action<GameObject> _onAlly;
    private readonly Action _deathDelay;

    public BossController()
    {
        _deathDelay = DeathDelay;
        _onAlly = o =>
        {
            if (o != newTarget)
            {
                newTarget = o;
                _animator?.Play(AttackState);
            }
        };
    }

    internal Vector3 StartPos => _startPos;

    internal bool Running => !_rotationFlag;

    /// <summary>Puts a kept boss's own state back as its template left it (the engine does its components, objects and animator); true, as a boss can always be reused.</summary>
    internal bool Renew()
    {
        RenewBee();
        HP = 0;
        _startPos = Vector3.Zero;
        timer = 0f;
        _rotationFlag = true;
        return true;
    }

    protected override void Start()
    {
        HP = StartHp;
        _startPos = Transform.Position;
    }

    protected override void Update()
    {
        var hub = GameManager.Of(Engine);
        if (hub is null || !hub.BossState)
        {
            return;
        }
        SearchTarget(0.05f, "Ally", _onAlly);
        if (!newTarget.IsAlive())
        {
            _animator?.Play(IdleState);
            return;
        }
        if (meshAgent is not null)
        {
            meshAgent.Enabled = false;
        }
        if (Vector3.Distance(Transform.Position, newTarget!.Transform.Position) <= Reach)
        {
            AddBeeController? bee = newTarget.GetComponent<AddBeeController>();
            if (bee is not null)
            {
                TakeDamage(bee);
            }
        }
    }

    public void TakeDamage(AddBeeController bee)
    {
        ArgumentNullException.ThrowIfNull(bee);
        // A struck bee stays for a moment as it dies, untagged: striking it again would cost a hit point
        // for no bee, and once the swarm is empty the boss would go on striking the last one.
        if (timer <= 0f && bee.GameObject.CompareTag("Ally"))
        {
            HP--;
            bee.TakeDamage();
            timer = 0.05f;
            AudioManager.Of(Engine)?.PlayBossHit();
            PlayerController? owner = bee.Transform.Parent?.GameObject.GetComponent<PlayerController>();
            using TraceEvent e = Engine.Trace.Begin("fight");
            e.Field("area", "boss").Field("event", "strike").Field("bees", owner?._addBees.Count ?? 0).Field("hp", HP);
        }
        timer -= Engine.Time.DeltaTime;
    }

    protected override void FixedUpdate()
    {
        if (HP > 0)
        {
            return;
        }
        if (_rotationFlag)
        {
            Transform.Rotation = MathUtil.Euler(0f, -15f, 0f);
            _rotationFlag = false;
            GameObject.Tag = GameObject.Untagged;
            _animator?.Play(RunState);
            if (meshAgent is not null)
            {
                meshAgent.Enabled = false;
            }
            Invoke(_deathDelay, 1.75f);
        }
        // The step is taken in the boss's own frame, so its forward direction is turned once more.
        Quaternion r = Transform.Rotation;
        Vector3 localStep = Transform.Forward * (13f * Engine.Time.DeltaTime);
        Transform.Position += Vector3.Transform(localStep, r);
        Transform.Rotation = r * MathUtil.Euler(0f, 1.2f, 0f);
    }

    public void DeathDelay() => Destroy(GameObject);
}
