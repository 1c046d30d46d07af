using Swarmline.Engine;
using Swarmline.Engine.Effects;
using Swarmline.Engine.Navigation;
using Swarmline.Engine.Timing;
using Swarmline.Engine.Tracing;
using Swarmline.Engine.Tweening;

/// <summary>
/// The current honeycomb: shows the cells filled in earlier levels, fills one cell per ten bees at the
/// finish, one after another, and pays when the last cell is full.
/// </summary>
public sealed class HoneycombController : Component
{
    /// <summary>Local depth of a filled cell's honey body.</summary>
    public const float FilledZ = -0.2f;
    public const int BeesPerCell = 10;
    public const int FullReward = 300;

    public ParticleEffect? _moneyBlast;
    public GameObject? _cellSplat;
    public GameObject[] HoneyFill = [];
    private NavigationObstacle? _obstacle;
    private int _currFill;
    private int _maxCombs;
    private IEnumerator<Wait>? _carve;

    /// <summary>Cells filled when the level began.</summary>
    internal int CurrentFill => _currFill;

    internal int MaxCombs => _maxCombs;

    /// <summary>The cell sequence of the last finale, for tests; null before it.</summary>
    internal Sequence? FillSequence { get; private set; }

    /// <summary>Cells per honey type; any other type has no honeycomb (0).</summary>
    public static int CellsOf(int honeyType) => honeyType switch
    {
        0 => 22,
        1 => 22,
        2 => 21,
        _ => 0,
    };

    protected override void Start()
    {
        _obstacle = GetComponent<NavigationObstacle>();
        // The finale's cell slides, their sequence and the carving routine are made as the level loads.
        for (int i = _currFill; i < HoneyFill.Length; i++)
        {
            Engine.Tweens.Reserve(HoneyFill[i].Transform);
        }
        Engine.Tweens.ReserveSequences(1, HoneyFill.Length);
        Engine.Routines.Reserve(1);
        _carve = IncrRadiusCarve();
        var hub = GameManager.Of(Engine);
        if (hub is not null)
        {
            hub.FinalScreen += Filling;
        }
    }

    public void Init(int fillCount, int maxCombs)
    {
        // Earlier versions stored a full honeycomb's fill unreset until the win button: a fill of the
        // honeycomb's size or more is such a leftover, and the honeycomb after it starts empty.
        if (fillCount >= maxCombs || fillCount < 0)
        {
            fillCount = 0;
            SaveController.SetFill(0);
        }
        for (int i = 0; i < fillCount && i < HoneyFill.Length; i++)
        {
            HoneyFill[i].Transform.LocalMoveZ(FilledZ, 0.8f);
        }
        _currFill = fillCount;
        _maxCombs = maxCombs;
    }

    public void Filling()
    {
        StartRoutine(_carve ?? IncrRadiusCarve());
        _carve = null;
        var hub = GameManager.Of(Engine);
        int bees = hub?.BeesCount ?? 0;
        int newFill = _currFill + bees / BeesPerCell;
        Sequence sequence = Engine.Tweens.Sequence();
        int end = Math.Min(newFill, _maxCombs);
        for (int i = _currFill; i < end && i < HoneyFill.Length; i++)
        {
            sequence.Append(HoneyFill[i].Transform.LocalMoveZ(FilledZ, 0.4f));
        }
        sequence.Play();
        FillSequence = sequence;
        bool full = newFill >= _maxCombs;
        AudioManager.Of(Engine)?.PlayFill(sequence.Count, full);
        // A full honeycomb's cells are spent here, not at the win button: a level left any other way
        // (the interstitial, quitting) would carry them into the next honeycomb and pay it again.
        SaveController.SetFill(full ? 0 : newFill);
        if (full)
        {
            _moneyBlast?.Play();
            SaveController.SetCoins(FullReward);
            if (hub is not null)
            {
                hub.FullHoneycomb = true;
            }
            SaveController.NextHoneyType();
            SaveController.IncreaseCollectCount();
        }
        using TraceEvent e = Engine.Trace.Begin("honeycomb");
        e.Field("before", _currFill).Field("after", newFill).Field("cells", _maxCombs).Field("full", full);
    }

    /// <summary>Grows the obstacle to a radius of 3 by 0.02 a frame.</summary>
    public IEnumerator<Wait> IncrRadiusCarve()
    {
        while (_obstacle is not null && _obstacle.Radius < 3f)
        {
            _obstacle.Radius += 0.02f;
            yield return Wait.NextFrame;
        }
    }
}
