using System.Globalization;
using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.UI;

/// <summary>
/// The level progress bar, full at the finish, and the level count beside it. The count shown is
/// the one of the level being played: the win panel advances the stored count while the badge is
/// still on screen, and the badge must not read the next level's number over this level's result.
/// </summary>
public sealed class ProgressBarController : Component
{
    public UiImage? _foreground;
    public UiText? _lvlNumber;
    public Transform? _finish;
    public Transform? _player;
    public Vector3 startPos;
    public Vector3 finishPos;
    public float maxDistance;
    public float playerDistance;

    private int _shownLevel = int.MinValue;
    private int _played = int.MinValue;

    protected override void Start()
    {
        var hub = GameManager.Of(Engine);
        if (hub is not null)
        {
            hub.WinGame += HoldLevel;
        }
        _player = SceneSearch.FindWithTag(Engine, "Player")?.Transform;
        _finish = SceneSearch.FindWithTag(Engine, "Finish")?.Transform;
        if (_player is null || _finish is null)
        {
            return;
        }
        startPos = _player.Position;
        finishPos = _finish.Position;
        maxDistance = Vector3.Distance(startPos, finishPos);
    }

    protected override void Update()
    {
        int level = _played != int.MinValue ? _played : SaveController.GetLevelCount();
        if (_lvlNumber is not null && level != _shownLevel)
        {
            _shownLevel = level;
            _lvlNumber.Text = level.ToString(CultureInfo.InvariantCulture);
        }
        if (_player is null || _foreground is null)
        {
            return;
        }
        playerDistance = Vector3.Distance(_player.Position, finishPos);
        _foreground.FillAmount = 1f - playerDistance / maxDistance;
    }

    // Raised before the win panel advances the stored count.
    private void HoldLevel() => _played = SaveController.GetLevelCount();
}
