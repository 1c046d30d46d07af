using Swarmline.Engine;
using Swarmline.Engine.Animation;

/// <summary>On entering its state, gives the animator fresh random flight and attack speeds.</summary>
public sealed class RandomFly : StateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        EngineRandom random = animator.Engine.Random;
        animator.SetFloat("Fly", random.Range(0.5f, 1.7f));
        animator.SetFloat("Attack", random.Range(1.2f, 2.2f));
    }
}
