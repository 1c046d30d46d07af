/*
 * Spawns a ring formation of enemy bees in Start and trades them one for one against the swarm
 * while the leader's collider stays in the trigger. Entering stores the leader's bee list, each
 * stay may kill the first bee of both lists, and Update watches the enemy count. The count falls
 * because a struck EnemyController removes itself from _enemyBees, not because this class does. At
 * zero, Update runs the clearing steps once and destroys the area a second later.
 */
using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Effects;
using Swarmline.Engine.Physics;
using Swarmline.Engine.Platform;
using Swarmline.Engine.Rendering;
using Swarmline.Engine.Scenes;
using Swarmline.Engine.Tracing;

/// <summary>
/// A swarm of enemy bees on the track. While the leader stays in the area's volume one swarm bee and
/// one enemy bee die together, at most once per 0.05 s; a cleared area re-forms the swarm and goes.
/// </summary>
public sealed class EnemyAreaController : Component
{
    /// <summary>Radii of the enemy formation's rings, innermost first.</summary>
    public static readonly float[] Distances = [0.5f, 1.5f, 2.0f, 2.5f, 3.0f, 3.5f, 4.0f, 4.5f, 5.0f, 5.5f];

    /// <summary>Places of the rings; the eleventh is never used.</summary>
    public static readonly int[] Counts = [5, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100];

    public ParticleEffect? _novaEffect;
    public Template? _enemyBeePrefab;
    public int _value;
    public WorldText? _valueText;
    public readonly List<GameObject> _enemyBees = new();
    /// <summary>
    /// True until the area is cleared; keeps the clearing steps from repeating during the second
    /// before destruction.
    /// </summary>
    private bool _destroyFlag = true;
    private PlayerController? _player;
    private List<GameObject>? _allyBees;
    /// <summary>
    /// Seconds until the next exchange; it runs down only in OnTriggerStay, so it stands still
    /// while no leader is inside.
    /// </summary>
    private float _timer;
    private Collider? _collider;
    /// <summary>
    /// Starts at -1, which no count equals, so the first Update writes the label even for an empty
    /// area.
    /// </summary>
    private int _shownCount = -1;
    private Action? _destroyArea;

    public int EnemyBeesCount => _enemyBees.Count;

    /// <summary>The leader that entered last.</summary>
    internal PlayerController? Player => _player;

    protected override void Awake()
    {
        _collider = GetComponent<Collider>();
        // Made now: an invoke by name makes its delegate (and looks the method up) when the area is cleared.
        _destroyArea = DestroyArea;
    }

    protected override void Start() => SpawnAddBee(_value);

    public void SpawnAddBee(int count)
    {
        if (_enemyBeePrefab is not null)
        {
            for (int i = 0; i < count; i++)
            {
                // The bee must be a child of this area: EnemyController.TakeDamage looks for the
                // area on its parent to leave the list, and a bee that stayed listed would keep
                // the area from clearing.
                _enemyBees.Add(Engine.Instantiate(_enemyBeePrefab, Transform));
            }
        }
        if (_valueText is not null)
        {
            CountText.Prepare(_enemyBees.Count);
        }
        if (_enemyBees.Count == 0)
        {
            // With no bees there is nothing to place, and Update finds a count of zero and clears
            // the area.
            return;
        }
        List<Vector3> places = GetPositionListAround(Transform.Position, Distances, Counts);
        int index = 0;
        // Places the whole list, not just the new bees, so a further call also moves the earlier
        // ones.
        for (int i = 0; i < _enemyBees.Count; i++)
        {
            _enemyBees[i].GetComponent<EnemyController>()?.Init(places[index]);
            // Wraps round when bees outnumber places: with 3 places, bees 0, 3 and 6 share the
            // first.
            index = (index + 1) % places.Count;
        }
    }

    /// <summary>The ring-formation generator, the same as the swarm's.</summary>
    public static List<Vector3> GetPositionListAround(Vector3 startPos, float[] distance, int[] posCount) =>
        PlayerController.GetPositionListAround(startPos, distance, posCount);

    public static List<Vector3> GetPositionListAround(Vector3 startPos, float distance, int posCount) =>
        PlayerController.GetPositionListAround(startPos, distance, posCount);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player"))
        {
            return;
        }
        _player = other.GetComponent<PlayerController>();
        if (_player is not null)
        {
            // Holds the leader's own list, not a copy, so bees that join or leave it later are
            // seen here.
            _allyBees = _player._addBees;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Player"))
        {
            return;
        }
        // Both sides need a living first bee, so neither loses one for nothing. The timer is set
        // to 0.05 and lowered in the same call: with steps of 0.02 it reads 0.03, 0.01, then
        // -0.01, and the fourth call strikes again.
        if (_timer <= 0f && _allyBees is { Count: > 0 } && _allyBees[0].IsAlive() && _enemyBees.Count > 0 && _enemyBees[0].IsAlive())
        {
            _allyBees[0].GetComponent<AddBeeController>()?.TakeDamage();
            _enemyBees[0].GetComponent<EnemyController>()?.TakeDamage();
            _timer = 0.05f;
            AudioManager.Of(Engine)?.PlayFightExchange();
            using TraceEvent e = Engine.Trace.Begin("fight");
            e.Field("area", "enemy").Field("event", "exchange").Field("bees", _allyBees.Count).Field("enemies", _enemyBees.Count);
        }
        _timer -= Engine.Time.DeltaTime;
    }

    protected override void Update()
    {
        int count = EnemyBeesCount;
        if (_valueText is not null && count != _shownCount)
        {
            _shownCount = count;
            _valueText.Text = CountText.Of(count);
        }
        if (count > 0 || !_destroyFlag)
        {
            return;
        }
        if (_collider is not null)
        {
            _collider.Enabled = false;
        }
        GameManager.Of(Engine)?.RaiseRefreshBees();
        Engine.Haptics.Pulse(HapticKind.Warning);
        // Hides the label's parent object, and with it everything beneath, while the area waits to
        // go.
        _valueText?.Transform.Parent?.GameObject.SetActive(false);
        _destroyFlag = false;
        _novaEffect?.Play();
        Invoke(_destroyArea!, 1f);
        using TraceEvent e = Engine.Trace.Begin("fight");
        e.Field("area", "enemy").Field("event", "clear").Field("bees", _allyBees?.Count ?? 0).Field("enemies", 0);
    }

    public void DestroyArea() => Destroy(GameObject);
}
