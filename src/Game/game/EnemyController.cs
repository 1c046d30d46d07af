using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Effects;

/// <summary>An enemy bee of an area: chases the nearest swarm bee for show; the area's exchange decides when it dies.</summary>
public sealed class EnemyController : Bee
{
    public GameObject? _model;
    public ParticleEffect? _deathEffect;
    private Vector3 _startPos;
    // Made with the bee, so that a kept bee's wake makes nothing; the search's callback is cached so the per-frame search allocates nothing.
    private readonly Action _deathDelay;
    private readonly Action<GameObject> _onAlly;

    public EnemyController()
    {
        _deathDelay = DeathDelay;
        _onAlly = o =>
        {
            if (o != newTarget)
            {
                newTarget = o;
            }
        };
    }

    /// <summary>The bee's home position in the area's formation.</summary>
    public Vector3 StartPos => _startPos;

    /// <summary>Puts a kept bee's own state back as its template left it (the engine does its components and objects); true, as an enemy bee can always be reused.</summary>
    internal bool Renew()
    {
        RenewBee();
        _startPos = Vector3.Zero;
        return true;
    }

    protected override void Start() => _startPos = Transform.Position;

    public void Init(Vector3 pos)
    {
        Transform.Position = pos;
        _startPos = Transform.Position;
    }

    protected override void Update()
    {
        var hub = GameManager.Of(Engine);
        if (hub is null || !hub.FightState)
        {
            return;
        }
        SearchTarget(0.3f, "Ally", _onAlly);
        if (meshAgent is null)
        {
            return;
        }
        if (!newTarget.IsAlive())
        {
            meshAgent.IsStopped = false;
            meshAgent.SetDestination(_startPos);
        }
        else if (Vector3.Distance(Transform.Position, newTarget!.Transform.Position) <= 1f)
        {
            meshAgent.IsStopped = true;
        }
        else
        {
            meshAgent.IsStopped = false;
            meshAgent.SetDestination(newTarget.Transform.Position);
        }
    }

    public void TakeDamage()
    {
        EnemyAreaController? area = Transform.Parent?.GameObject.GetComponent<EnemyAreaController>();
        area?._enemyBees.Remove(GameObject);
        _deathEffect?.Play();
        GameObject.Tag = GameObject.Untagged;
        _model?.SetActive(false);
        Invoke(_deathDelay, 0.4f);
    }

    public void DeathDelay() => Destroy(GameObject);
}
