using Swarmline.Engine.Animation;

/// <summary>On entering its state, sets the wing speed.</summary>
public sealed class RandowWing : StateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.SetFloat("Multi", 0.4f);
}
