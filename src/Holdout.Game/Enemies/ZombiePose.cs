using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;

namespace Holdout.Game.Enemies;

/// <summary>
/// The zombie model's pose from its state machine: legs and arms swing while it walks, at a pace that
/// follows "Speed"; the body lunges forward in "Z_attack_A"; the whole model topples backward over
/// "Z_death_A". Sits on the model (child 0) beside its animator; the limbs are its children by name.
/// </summary>
public sealed class ZombiePose : Component
{
    /// <summary>Swing cycles per metre walked.</summary>
    public const float StridesPerMetre = 0.9f;

    private Animator? animator;
    private Node? leftLeg, rightLeg, leftArm, rightArm, body;
    private float phase;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        leftLeg = Node.Child("左腿");
        rightLeg = Node.Child("右腿");
        leftArm = Node.Child("左臂");
        rightArm = Node.Child("右臂");
        body = Node.Child("身体");
    }

    protected override void LateUpdate()
    {
        if (animator == null) return;
        var state = animator.CurrentStateInfo;
        float swing = 0f, lunge = 0f, fall = 0f;
        if (state.IsName("Z_walk"))
        {
            phase += Time.DeltaTime * MathF.Max(animator.GetFloat("Speed"), 0f) * StridesPerMetre * MathF.Tau;
            if (phase > MathF.Tau) phase -= MathF.Tau;
            swing = MathF.Sin(phase) * 28f;
        }
        else if (state.IsName(EnemyAnimator.AttackState))
        {
            lunge = MathF.Sin(MathF.Min(state.NormalizedTime, 1f) * MathF.PI);
        }
        else if (state.IsName(EnemyAnimator.DeathState))
        {
            float t = MathF.Min(state.NormalizedTime, 1f);
            fall = t * t;
        }
        Turn(leftLeg, swing);
        Turn(rightLeg, -swing);
        // Arms reach forward, as zombies do, and a little further in the lunge.
        Turn(leftArm, -80f - swing * 0.3f - lunge * 25f);
        Turn(rightArm, -80f + swing * 0.3f - lunge * 25f);
        Turn(body, lunge * 20f);
        Node.LocalRotation = Euler.ToQuaternion(-85f * fall, 0f, 0f);
        Node.LocalPosition = new Vector3(0f, -0.7f * fall, 0.45f * lunge);
    }

    private static void Turn(Node? limb, float pitch)
    {
        if (limb != null) limb.LocalRotation = Euler.ToQuaternion(pitch, 0f, 0f);
    }
}
