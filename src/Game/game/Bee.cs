using System.Runtime.CompilerServices;
using Swarmline.Engine;
using Swarmline.Engine.Animation;
using Swarmline.Engine.Navigation;
using Swarmline.Engine.Physics;

/// <summary>Base of every bee: its navigation agent and a throttled search for the nearest tagged body.</summary>
public abstract class Bee : Component
{
    private const float SearchRadius = 10f;

    private float _timer;
    public NavigationAgent? meshAgent;
    public Animator? animator;
    public GameObject? newTarget;

    // A kept bee keeps its agent (the same component, checked when the bee is taken again): a
    // restart's wake would otherwise search each bee's components for it.
    protected override void Awake() => meshAgent ??= GetComponent<NavigationAgent>();

    /// <summary>Forgets what a life of the bee left: no search done yet, no target.</summary>
    protected void RenewBee()
    {
        _timer = 0f;
        animator = null;
        newTarget = null;
    }

    /// <summary>Searches at most once per <paramref name="updateRate"/> seconds; a search that finds nothing reports nothing.</summary>
    /// <remarks>
    /// Compiled optimised at once: a swarm first searches at its first fight, thousands of times in
    /// that frame, too soon for the runtime to replace its first-call code.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected void SearchTarget(float updateRate, string tag, Action<GameObject> haveTarget)
    {
        if (_timer <= 0f)
        {
            Collider? found = CheckColls(SearchRadius, tag);
            if (found is not null)
            {
                haveTarget(found.GameObject);
            }
            _timer = updateRate;
        }
        _timer -= Engine.Time.DeltaTime;
    }

    // The nearest collider whose attached body carries the tag; the first in query order wins a tie.
    private Collider? CheckColls(float radius, string tag) => Engine.Physics.FindNearest(Transform.Position, radius, tag);
}
