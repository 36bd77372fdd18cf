using Holdout.Engine.Animation;
using Holdout.Engine.Physics;

namespace Holdout.Game.Combat;

/// <summary>
/// On the swing states of a character model and of melee weapon models: a weapon's "Attack" state is the
/// hit window (its box volume on while in it, off with the trail on leaving), and each swing plays once.
/// </summary>
public sealed class AttackAnimator : StateMachineBehaviour
{
    public const string WeaponState = "Attack";
    public const string CharacterState = "m_melee_combat_attack_B";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state)
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (!state.IsName(WeaponState)) return;
        var volume = animator.GetComponent<BoxCollider>();
        if (volume != null) volume.Enabled = true;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo state)
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (state.IsName(WeaponState) || state.IsName(CharacterState)) animator.SetBool("Attack", false);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo state)
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (!state.IsName(WeaponState)) return;
        animator.Node.Child("线")?.SetActive(false);
        var volume = animator.GetComponent<BoxCollider>();
        if (volume != null) volume.Enabled = false;
    }
}
