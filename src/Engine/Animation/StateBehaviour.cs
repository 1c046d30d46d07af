namespace Swarmline.Engine.Animation;

/// <summary>
/// Code attached to an animator state, called when an animator enters or leaves the state. One
/// behaviour object serves every animator that uses its controller, so keep per-animator data on
/// the animator (its parameters), not in fields. There is one layer, so the layer index is always 0.
/// </summary>
public abstract class StateBehaviour
{
    /// <summary>Called once the animator has entered the state, after the previous state's <see cref="OnStateExit"/>. An exception is logged and the entry goes on.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>Called as the animator leaves the state, before the next state's <see cref="OnStateEnter"/>. An exception is logged and the switch goes on.</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }
}
