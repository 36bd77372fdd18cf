using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Game.Scenes;
using Holdout.Protocol;

namespace Holdout.Game.Combat;

/// <summary>
/// What a weapon's model needs in a hand: a gun gets its muzzle "开火口" at the barrel's end, with the shot
/// sound and the aiming line; a melee weapon's pieces move under child 0, the swinging part, which carries
/// the hit volume (off at rest), its state machine, the swing sound and the trail "线" (hidden at rest).
/// </summary>
public static class WeaponFittings
{
    /// <summary>How long a swing's hit window stays open, in seconds.</summary>
    public const float SwingSeconds = 0.3f;

    /// <summary>How far from the grip the melee hit volume begins, in metres.</summary>
    public const float GripClearance = 0.5f;

    public static void Fit(Node model, ItemKind kind)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(kind);
        if (kind.Weapon is not { } weapon) return;
        if (weapon.Projectile == "melee") FitMelee(model, kind.Id, weapon);
        else FitGun(model, weapon);
    }

    private static void FitGun(Node model, WeaponStats weapon)
    {
        // The barrel's end: the furthest forward face among the pieces, at that piece's height.
        var end = Vector3.Zero;
        foreach (var piece in model.Children)
        {
            float front = piece.LocalPosition.Z + piece.LocalScale.Z * 0.5f;
            if (front > end.Z) end = new Vector3(0f, piece.LocalPosition.Y, front);
        }
        var muzzle = model.AddChild("开火口");
        muzzle.LocalPosition = end;
        muzzle.AddComponent(new AudioSource { Clip = "枪声", Volume = 0.8f });
        var line = muzzle.AddComponent(new LineRenderer { Width = 0.05f, StartColor = new Color(1f, 0.15f, 0.1f, 1f), EndColor = new Color(0.9f, 0.1f, 0.05f, 0.6f) });
        muzzle.AddComponent(new GunRay { weaponRange = weapon.Range > 0 ? weapon.Range : 50f, gunEnd = muzzle, rayLine = line });
    }

    private static void FitMelee(Node model, int id, WeaponStats weapon)
    {
        var swinging = new Node("挥动部分");
        while (model.ChildCount > 0) model.Child(0).SetParent(swinging);
        model.AddChild(swinging);
        float reach = weapon.Reach > 0 ? weapon.Reach : 1.5f;
        swinging.AddComponent(new Animator { Controller = SwingController() });
        // Off at rest: only a swing's animation opens it. It starts a little way from the grip, so that the
        // swinger's own body, which the grip is close to, is not in it.
        float from = MathF.Min(GripClearance, reach * 0.5f);
        swinging.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 1.2f, reach - from), Center = new Vector3(0f, 0f, (reach + from) * 0.5f), IsTrigger = true }).Enabled = false;
        swinging.AddComponent(new AudioSource { Clip = "挥砍", Volume = 0.8f });
        swinging.AddComponent(new NearAttack { WeaponID = id, Attackparticles = CombatTemplates.Blood });
        swinging.AddComponent(new SwingPose());
        var trail = swinging.AddChild("线");
        trail.LocalPosition = new Vector3(-0.35f, 0f, reach * 0.55f);
        trail.LocalEulerAngles = new Vector3(0f, -25f, 0f);
        trail.LocalScale = new Vector3(0.7f, 0.02f, reach * 0.5f);
        trail.AddComponent(new MeshRenderer { Primitive = PrimitiveType.Cube, Color = new Color(1f, 1f, 1f, 0.45f), Unlit = true });
        trail.SetActive(false);
    }

    /// <summary>At rest until the bool "Attack" starts one swing, which plays through and returns to rest.</summary>
    public static AnimatorController SwingController()
    {
        var c = new AnimatorController().AddBool("Attack");
        c.AddState("Idle");
        c.AddState(AttackAnimator.WeaponState, SwingSeconds, loop: false).AddBehaviour<AttackAnimator>();
        c.AddTransition(new AnimatorTransition("Idle", AttackAnimator.WeaponState, new AnimatorCondition("Attack", ConditionMode.If)));
        c.AddTransition(new AnimatorTransition(AttackAnimator.WeaponState, "Idle") { ExitTime = 1f });
        return c;
    }
}
