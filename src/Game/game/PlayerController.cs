using System.Numerics;
using System.Runtime.CompilerServices;
using Swarmline.Engine;
using Swarmline.Engine.Input;
using Swarmline.Engine.Physics;
using Swarmline.Engine.Platform;
using Swarmline.Engine.Rendering;
using Swarmline.Engine.Scenes;
using Swarmline.Engine.Tracing;

/// <summary>
/// The swarm's leader: runs forward, steers by the joystick, owns the bees and their ring formation,
/// applies gates, stops at fight areas, declares the loss and hands its count to the finale.
/// Fight areas live in a partial file of their own.
/// </summary>
public sealed partial class PlayerController : Component
{
    /// <summary>Radii of the spawn formation's ten rings, innermost first.</summary>
    public static readonly float[] SpawnDistances = [0.5f, 0.7f, 0.9f, 1.1f, 1.3f, 1.5f, 1.7f, 1.9f, 2.1f, 2.3f];

    /// <summary>Places of the spawn formation's rings; the eleventh is never used.</summary>
    public static readonly int[] SpawnCounts = [5, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100];

    /// <summary>Radii of the wide formation's twenty rings.</summary>
    public static readonly float[] WideDistances =
        [0.5f, 0.7f, 0.9f, 1.1f, 1.3f, 1.5f, 1.7f, 1.9f, 2.1f, 2.3f, 2.5f, 2.7f, 2.9f, 3.1f, 3.3f, 3.5f, 3.7f, 3.9f, 4.1f, 4.3f];

    /// <summary>Places of the wide formation's rings; the 21st is never used.</summary>
    public static readonly int[] WideCounts =
        [5, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120, 130, 140, 150, 160, 170, 180, 190, 200];

    public WorldText? _beesText;
    public Joystick? _joystick;
    public Template? _addBeePrefab;
    public readonly List<GameObject> _addBees = new();
    private readonly float _speed = 11f;
    private float _startJoystickPos;
    private bool _move = true;
    private bool _controlFlag = true;
    private bool _loseGameFlag = true;
    private bool _increaseWallFlag = true;
    private Action? _reopenGates;

    private readonly List<Vector3> _places = new(1905);
    private int _shownCount = -1;
    private int _tracedCount;

    /// <summary>An empty swarm runs on instead of losing: the stress scene's baseline without bees.</summary>
    internal bool KeepsRunningEmpty { get; set; }

    /// <summary>False while the leader stands at a fight area.</summary>
    internal bool Moving => _move;

    /// <summary>False for 0.5 s after a gate has taken effect.</summary>
    internal bool GatesOpen => _increaseWallFlag;

    internal bool Steering => _controlFlag;

    /// <summary>The leader's x when the current touch began.</summary>
    internal float StartJoystickPos => _startJoystickPos;

    /// <summary>Stops the leader at a fight area; the fight handlers of the areas use these two.</summary>
    internal void HaltAtArea() => _move = false;

    internal void MoveOn() => _move = true;

    protected override void Start()
    {
        // Made here rather than by name at the gate: a call by name looks its method up the first time.
        _reopenGates = WallFlagChange;
        var hub = GameManager.Of(Engine);
        if (hub is not null)
        {
            hub.SpawnNewBee += SpawnAddBee;
            hub.RefreshBees += RefreshPositions;
            hub.FinalScreen += HideCanvas;
        }
        // One spawn of them all places each bee exactly where one spawn per bee would leave it,
        // without re-placing the whole swarm once per bee.
        int start = SaveController.GetAddBees();
        if (start >= 1)
        {
            SpawnAddBee(start);
        }
        _tracedCount = _addBees.Count;
        TraceSwarm();
    }

    protected override void Update()
    {
        var hub = GameManager.Of(Engine);
        int count = _addBees.Count;
        if (_beesText is not null && count != _shownCount)
        {
            _shownCount = count;
            _beesText.Text = CountText.Of(count);
        }
        if (count != _tracedCount)
        {
            _tracedCount = count;
            TraceSwarm();
        }
        if (hub is null)
        {
            return;
        }
        if (_move && hub.IsGameplay)
        {
            Movement();
        }
        else
        {
            CheckFightAreas(hub);
        }
        if (_addBees.Count == 0 && _loseGameFlag && !KeepsRunningEmpty)
        {
            _loseGameFlag = false;
            hub.RaiseLoseGame();
            hub.IsGameplay = false;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var hub = GameManager.Of(Engine);
        if (other.CompareTag("Wall") && _increaseWallFlag)
        {
            EnterGate(other);
        }
        OnFightAreaEntered(other, hub);
        if (other.CompareTag("Finish") && hub is not null)
        {
            hub.BeesCount = _addBees.Count;
            hub.RaiseHonecomb();
            hub.RaiseFinalScreen();
            hub.IsGameplay = false;
            SettleAtFinish();
        }
    }

    // Optimised at once: run once a level, by every bee in that frame.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SettleAtFinish()
    {
        Quaternion facingBack = MathUtil.Euler(0f, 180f, 0f);
        for (int i = 0; i < _addBees.Count; i++)
        {
            AddBeeController? bee = _addBees[i].GetComponent<AddBeeController>();
            if (bee is null)
            {
                continue;
            }
            bee._animator?.Play(AddBeeController.HoneyState);
            if (bee.meshAgent is not null)
            {
                bee.meshAgent.IsStopped = true;
            }
            bee.Transform.Rotation = facingBack;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Honeycomb"))
        {
            return;
        }
        _controlFlag = false;
        Vector3 p = Transform.Position;
        float f = MathF.Min(1f, 6f * Engine.Time.DeltaTime);
        Transform.Position = p with { X = p.X + (0f - p.X) * f };
    }

    /// <summary>New bees a gate gives a swarm of <paramref name="n"/>; for subtraction and division the old bees go.</summary>
    public static int GateResult(Sign sign, int value, int n, out bool replaceSwarm)
    {
        replaceSwarm = sign is Sign.subtrac or Sign.divis;
        return sign switch
        {
            Sign.addit => value,
            Sign.subtrac => n - value,
            Sign.multi => n * (value - 1),
            Sign.divis => value == 0 ? 0 : (int)MathF.Round(n / (float)value, MidpointRounding.ToEven),
            _ => 0,
        };
    }

    // Optimised at once: thousands of bees at a level's start or a gate, then nothing for a while.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SpawnAddBee(int count)
    {
        if (_addBeePrefab is not null)
        {
            for (int i = 0; i < count; i++)
            {
                _addBees.Add(Engine.Instantiate(_addBeePrefab, Transform));
            }
        }
        if (_beesText is not null)
        {
            CountText.Prepare(_addBees.Count);
        }
        // A saw can cut down hundreds at once: room for each bee's delayed teardown, made now.
        Engine.EnsureCrowdCapacity(_addBees.Count);
        Place(SpawnDistances, SpawnCounts);
    }

    public void RefreshPositions() => Place(WideDistances, WideCounts);

    public void DestroyAllBees()
    {
        for (int i = 0; i < _addBees.Count; i++)
        {
            Destroy(_addBees[i]);
        }
        _addBees.Clear();
    }

    public void WallFlagChange() => _increaseWallFlag = true;

    public void HideCanvas() => _beesText?.Transform.Parent?.GameObject.SetActive(false);

    /// <summary>Places on rings around <paramref name="startPos"/>, innermost ring first.</summary>
    public static List<Vector3> GetPositionListAround(Vector3 startPos, float[] distance, int[] posCount)
    {
        var positions = new List<Vector3>();
        AppendRings(positions, startPos, distance, posCount);
        return positions;
    }

    /// <summary>The places of one ring: k times (360 integer-divided by the count) degrees, so some rings do not close.</summary>
    public static List<Vector3> GetPositionListAround(Vector3 startPos, float distance, int posCount)
    {
        var positions = new List<Vector3>();
        AppendRing(positions, startPos, distance, posCount);
        return positions;
    }

    internal static void AppendRings(List<Vector3> positions, Vector3 startPos, float[] distance, int[] posCount)
    {
        for (int i = 0; i < distance.Length; i++)
        {
            AppendRing(positions, startPos, distance[i], posCount[i]);
        }
    }

    private static void AppendRing(List<Vector3> positions, Vector3 startPos, float distance, int posCount)
    {
        if (posCount < 1)
        {
            return;
        }
        int step = 360 / posCount;
        for (int k = 0; k < posCount; k++)
        {
            float theta = k * step * MathUtil.Deg2Rad;
            positions.Add(startPos + distance * new Vector3(MathF.Cos(theta), 0f, -MathF.Sin(theta)));
        }
    }

    partial void OnFightAreaEntered(Collider other, GameManager? hub);

    partial void CheckFightAreas(GameManager hub);

    private void EnterGate(Collider other)
    {
        IncreasementAreaController? gate = other.GetComponent<IncreasementAreaController>();
        if (gate is null)
        {
            return;
        }
        Engine.Haptics.Pulse(HapticKind.Success);
        AudioManager.Of(Engine)?.PlayGate(gate.Sign);
        int before = _addBees.Count;
        int newBees = GateResult(gate.Sign, gate.Value, before, out bool replace);
        if (replace)
        {
            DestroyAllBees();
        }
        SpawnAddBee(newBees);
        using (TraceEvent e = Engine.Trace.Begin("gate"))
        {
            e.Field("sign", gate.SignName).Field("value", gate.Value).Field("before", before).Field("after", _addBees.Count);
        }
        _increaseWallFlag = false;
        other.GameObject.SetActive(false);
        Invoke(_reopenGates ??= WallFlagChange, 0.5f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Place(float[] distances, int[] counts)
    {
        _places.Clear();
        AppendRings(_places, Transform.Position, distances, counts);
        int j = 0;
        for (int i = 0; i < _addBees.Count; i++)
        {
            AddBeeController? bee = _addBees[i].GetComponent<AddBeeController>();
            bee?.Init(Transform, _places[j]);
            bee?.FitToSwarm(_addBees.Count);
            j = (j + 1) % _places.Count;
        }
    }

    private void Movement()
    {
        Transform.Position += Transform.Forward * (_speed * Engine.Time.DeltaTime);
        if (!_controlFlag)
        {
            return;
        }
        InputState input = Engine.Input;
        if (input.Held)
        {
            float horizontal = _joystick is not null ? _joystick.Horizontal : 0f;
            float target = _startJoystickPos + 4f * horizontal;
            Vector3 p = Transform.Position;
            float x = p.X + (target - p.X) * MathF.Min(1f, 3f * Engine.Time.DeltaTime);
            Transform.Position = p with { X = Math.Clamp(x, -4f, 4f) };
        }
        if (input.WentDownThisFrame)
        {
            _startJoystickPos = Transform.Position.X;
        }
    }

    private void TraceSwarm()
    {
        using TraceEvent e = Engine.Trace.Begin("swarm");
        e.Field("count", _addBees.Count);
    }
}
