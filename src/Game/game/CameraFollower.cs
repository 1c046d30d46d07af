/*
 * Eases its own transform towards a point relative to Target on each Update, in one of two modes
 * picked by _followCam. Start measures the offset from Target to the main camera and subscribes to
 * the hub's FinalScreen hook. That hook switches Update to the finish view for good and schedules
 * the delayed win signal.
 */
using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Rendering;

/// <summary>Trails the swarm while it runs; at the finish turns to a high view of the honeycomb and signals the win 5 s later.</summary>
public sealed class CameraFollower : Component
{
    public GameObject? Target;
    private bool _followCam = true;
    private Vector3 _moveVec;
    private Vector3 _offset;
    private Camera? _camera;
    private bool _winInvokeFlag = true;
    private Action? _winInvoke;

    internal Vector3 Offset => _offset;

    // Made now: an invoke by name makes its delegate (and looks the method up) at the finish.
    protected override void Awake() => _winInvoke = WinInvoke;

    protected override void Start()
    {
        _camera = Engine.Rendering.MainCamera;
        if (_camera is not null && Target is not null)
        {
            _offset = _camera.Transform.Position - Target.Transform.Position;
        }
        var hub = GameManager.Of(Engine);
        if (hub is not null)
        {
            // The hub registers itself in Awake, so Start can find it whichever object woke first.
            hub.FinalScreen += OnFinalScreen;
        }
    }

    protected override void Update()
    {
        if (Target is null)
        {
            return;
        }
        Vector3 p = Transform.Position;
        Vector3 t = Target.Transform.Position;
        float dt = Engine.Time.DeltaTime;
        if (_followCam)
        {
            // Covers a share of the remaining gap: a 0.02 s frame gives 0.1, so a gap of 4 shrinks
            // to 3.6.
            float f = 5f * dt;
            p.Y = MathUtil.Lerp(p.Y, t.Y + _offset.Y, f);
            p.X = MathUtil.Lerp(p.X, t.X, f);
            p.Z = MathUtil.Lerp(p.Z, t.Z + _offset.Z, f);
        }
        else
        {
            float f = 3f * dt;
            Transform.LocalRotation = Quaternion.Lerp(Transform.LocalRotation, MathUtil.Euler(70f, 0f, 0f), MathF.Min(1f, 3f * dt));
            // Higher and closer than the running view: an offset of Y 10 and Z -7 becomes 14.5 and
            // -4.
            p.Y = MathUtil.Lerp(p.Y, t.Y + 1.45f * _offset.Y, f);
            p.X = MathUtil.Lerp(p.X, t.X, f);
            p.Z = MathUtil.Lerp(p.Z, t.Z + _offset.Z / 1.75f, f);
        }
        _moveVec = p;
        Transform.Position = _moveVec;
    }

    public void WinInvoke() => GameManager.Of(Engine)?.RaiseWinGame();

    private void OnFinalScreen()
    {
        _followCam = false;
        // A repeated FinalScreen raise must not queue a second win.
        if (_winInvokeFlag)
        {
            Invoke(_winInvoke!, 5f);
            _winInvokeFlag = false;
        }
    }
}
