using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Timing;
using Swarmline.Engine.Tweening;

/// <summary>A saw that slides to and fro along x after its start delay; bees that touch it die.</summary>
public sealed class SawController : Component
{
    public float _startDelay;
    public BoardLenght _type;
    public GameObject? _border;

    /// <summary>Travel along x, seconds per sweep, rail depth factor and rail local x of a travel type.</summary>
    public static (float Travel, float Duration, float Depth, float? RailX) TravelOf(BoardLenght type) => type switch
    {
        BoardLenght.Short => (2f, 1f, 1.5f, 0.75f),
        BoardLenght.Long => (6f, 2f, 2.5f, 2.1f),
        _ => (0f, 1f, 1f, null),
    };

    protected override void Start() => StartRoutine(Run());

    private IEnumerator<Wait> Run()
    {
        float startX = Transform.Position.X;
        (float travel, float duration, float depth, float? railX) = TravelOf(_type);
        if (_border is not null)
        {
            Transform rail = _border.Transform;
            Vector3 scale = rail.LocalScale;
            Vector3 position = rail.LocalPosition;
            rail.LocalScale = scale with { Z = scale.Z * depth };
            rail.LocalPosition = position with { X = railX ?? position.X };
        }
        if (_startDelay != 0f)
        {
            yield return Wait.Seconds(_startDelay);
        }
        Transform.MoveX(startX + travel, duration).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }
}
