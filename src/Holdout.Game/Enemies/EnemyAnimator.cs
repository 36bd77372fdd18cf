using Holdout.Engine.Animation;
using Holdout.Engine.Core;

namespace Holdout.Game.Enemies;

/// <summary>
/// On a zombie model's attack and death states: one server attack plays the lunge once, and the whole
/// zombie node goes once the fall has played through.
/// </summary>
public sealed class EnemyAnimator : StateMachineBehaviour
{
    public const string AttackState = "Z_attack_A";
    public const string DeathState = "Z_death_A";

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo state)
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (state.IsName(AttackState)) animator.SetBool("Attack", false);
        else if (state.IsName(DeathState) && state.NormalizedTime >= 1f) Component.Destroy(animator.Node.Parent);
    }
}
