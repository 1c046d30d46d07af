using System.Numerics;
using System.Runtime.CompilerServices;
using Swarmline.Engine;
using Swarmline.Engine.Animation;
using Swarmline.Engine.Effects;
using Swarmline.Engine.Physics;

/// <summary>A bee of the player's swarm: keeps its place by the leader, fights when told, dies on hazards.</summary>
public sealed class AddBeeController : Bee
{
    public const string FlyState = "An_Bee_Fly";
    public const string AttackState = "An_Bee_Attack";
    public const string HoneyState = "An_Bee_Honey";

    public Animator? _animator;
    public GameObject? _model;
    public ParticleEffect? _deathEffect;
    private Transform? _target;
    private Vector3 _offset;
    private readonly Action _deathDelay;
    private readonly Action<GameObject> _onEnemy;
    private readonly Action<GameObject> _onBoss;
    private Vector3 _modelScale;

    /// <summary>The bee's place relative to the leader.</summary>
    public Vector3 Offset => _offset;

    /// <summary>Makes the bee's callbacks once, with the bee: the per-frame search allocates nothing, and neither does a kept bee's wake.</summary>
    public AddBeeController()
    {
        _deathDelay = DeathDelay;
        _onEnemy = o =>
        {
            if (o != newTarget)
            {
                newTarget = o;
            }
        };
        _onBoss = o =>
        {
            if (o != newTarget)
            {
                _animator?.Play(AttackState);
                newTarget = o;
            }
        };
    }

    protected override void Awake()
    {
        base.Awake();
        _modelScale = _model?.Transform.LocalScale ?? Vector3.One;
    }

    /// <summary>Puts a kept bee's own state back as its template left it (the engine does its components and objects); true, as a bee can always be reused.</summary>
    internal bool Renew()
    {
        RenewBee();
        _target = null;
        _offset = Vector3.Zero;
        _modelScale = Vector3.Zero;
        return true;
    }

    /// <summary>
    /// How much larger than its template a bee is drawn in a swarm of <paramref name="swarm"/>: a lone
    /// bee at 1.75 times, shrinking evenly to the template's size at 30 bees, so a small swarm reads
    /// on a phone and a big one keeps its rings apart.
    /// </summary>
    public static float Growth(int swarm) => 1f + 0.75f * Math.Clamp((30 - swarm) / 29f, 0f, 1f);

    /// <summary>Sizes the model for a swarm of <paramref name="swarm"/> bees; see <see cref="Growth"/>.</summary>
    public void FitToSwarm(int swarm)
    {
        // Every re-formation calls this for every bee; a large swarm keeps one size, so its
        // transforms are not dirtied for nothing.
        Vector3 scale = _modelScale * Growth(swarm);
        if (_model is not null && _model.Transform.LocalScale != scale)
        {
            _model.Transform.LocalScale = scale;
        }
    }

    public void Init(Transform target, Vector3 pos)
    {
        Transform.Position = target.Position;
        _target = target;
        _offset = Transform.Position - pos;
        Transform.Position = _target.Position + _offset;
    }

    public void Fight()
    {
        if (meshAgent is not null)
        {
            meshAgent.Enabled = true;
        }
    }

    public void TakeDamage()
    {
        PlayerController? owner = Transform.Parent?.GameObject.GetComponent<PlayerController>();
        owner?._addBees.Remove(GameObject);
        _deathEffect?.Play();
        AudioManager.Of(Engine)?.PlayBeeLost();
        GameObject.Tag = GameObject.Untagged;
        _model?.SetActive(false);
        Invoke(_deathDelay, 0.4f);
    }

    public void DeathDelay() => Destroy(GameObject);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Saw"))
        {
            TakeDamage();
        }
        if (other.CompareTag("Weapon"))
        {
            TakeDamage();
        }
        if (other.CompareTag("Swatter"))
        {
            TakeDamage();
        }
    }

    protected override void Update()
    {
        var hub = GameManager.Of(Engine);
        if (hub is null || _target is null)
        {
            return;
        }
        if (hub.FightState)
        {
            SearchTarget(0.12f, "Enemy", _onEnemy);
            Chase(1f, playFly: false);
        }
        if (hub.BossState)
        {
            SearchTarget(0.2f, "Boss", _onBoss);
            Chase(5f, playFly: true);
        }
        if (!hub.FightState && !hub.BossState && hub.IsGameplay)
        {
            Transform.Rotation = Quaternion.Identity;
            meshAgent?.SetDestination(_target.Position + _offset);
        }
    }

    // Optimised at once, as the search is: first run at the first fight, by every bee in that frame.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Chase(float closeEnough, bool playFly)
    {
        if (meshAgent is null || _target is null)
        {
            return;
        }
        if (newTarget.IsAlive())
        {
            if (Vector3.Distance(newTarget!.Transform.Position, Transform.Position) > closeEnough)
            {
                meshAgent.IsStopped = false;
                meshAgent.SetDestination(newTarget.Transform.Position);
            }
            else
            {
                meshAgent.IsStopped = true;
            }
            return;
        }
        if (playFly)
        {
            _animator?.Play(FlyState);
        }
        meshAgent.IsStopped = false;
        meshAgent.SetDestination(_target.Position + _offset);
    }
}
