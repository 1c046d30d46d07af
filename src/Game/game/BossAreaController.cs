using Swarmline.Engine;
using Swarmline.Engine.Platform;
using Swarmline.Engine.Rendering;
using Swarmline.Engine.Tracing;

/// <summary>A boss area: shows the boss's hit points and, once it is beaten, re-forms the swarm and goes.</summary>
public sealed class BossAreaController : Component
{
    public BossController? _boss;
    public WorldText? _valueText;
    private bool _destroyFlag = true;
    private int _shownHp = int.MinValue;
    private Action? _destroyArea;

    /// <summary>The boss's hit points.</summary>
    public int HP => _boss is not null ? _boss.HP : 0;

    // Made now: an invoke by name makes its delegate (and looks the method up) when the boss is beaten.
    protected override void Awake() => _destroyArea = DestroyArea;

    protected override void Update()
    {
        int hp = HP;
        if (_valueText is not null && hp != _shownHp)
        {
            if (_shownHp == int.MinValue)
            {
                // The texts of the hit points on the way down, made at the first showing.
                CountText.Prepare(hp);
            }
            _shownHp = hp;
            _valueText.Text = CountText.Of(hp);
        }
        if (hp > 0 || !_destroyFlag)
        {
            return;
        }
        GameManager.Of(Engine)?.RaiseRefreshBees();
        _boss?.Transform.SetParent(null, worldPositionStays: true);
        Engine.Haptics.Pulse(HapticKind.Warning);
        _valueText?.Transform.Parent?.GameObject.SetActive(false);
        _destroyFlag = false;
        Invoke(_destroyArea!, 1f);
        using TraceEvent e = Engine.Trace.Begin("fight");
        e.Field("area", "boss").Field("event", "clear").Field("hp", hp);
    }

    public void DestroyArea() => Destroy(GameObject);
}
