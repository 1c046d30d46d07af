namespace Swarmline.Engine.Animation;

/// <summary>
/// Code attached to an animator state, called when an animator enters or leaves the state. One
/// behaviour object serves every animator that uses its controller, so keep per-animator data on
/// the animator (its parameters), not in fields. There is one layer, so the layer index is always 0.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }
}
