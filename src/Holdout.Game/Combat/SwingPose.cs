using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;

namespace Holdout.Game.Combat;

/// <summary>
/// A melee weapon's swing from its state machine: in "Attack" the blade sweeps across the front from the
/// right to the left and back to rest. Sits on the weapon's volume node beside its animator.
/// </summary>
public sealed class SwingPose : Component
{
    /// <summary>The sweep's ends, in degrees of yaw about the grip.</summary>
    public const float From = 70f;

    public const float To = -45f;

    private Animator? animator;

    protected override void Start() => animator = GetComponent<Animator>();

    protected override void LateUpdate()
    {
        if (animator == null) return;
        var state = animator.CurrentStateInfo;
        if (!state.IsName(AttackAnimator.WeaponState))
        {
            Node.LocalRotation = System.Numerics.Quaternion.Identity;
            return;
        }
        float t = MathF.Min(state.NormalizedTime, 1f);
        // Fast through the middle of the arc, easing at both ends; the blade tips forward as it goes.
        float eased = t * t * (3f - 2f * t);
        Node.LocalRotation = Euler.ToQuaternion(20f * MathF.Sin(t * MathF.PI), From + (To - From) * eased, 0f);
    }
}
