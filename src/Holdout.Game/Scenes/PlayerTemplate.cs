using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;

namespace Holdout.Game.Scenes;

/// <summary>
/// The player template "playerObj": a survivor figure with its footstep sound and trigger volume on the
/// root, and the children "角色模型" (the animated model), "当前武器" (the weapon holder), "手电筒" (the
/// flashlight, off) and "信息栏" (where the floating info bar sits).
/// </summary>
public static class PlayerTemplate
{
    public static readonly Color Jacket = new(0.22f, 0.35f, 0.55f);
    public static readonly Color Skin = new(0.93f, 0.78f, 0.62f);

    public static Node Build()
    {
        var root = new Node("playerObj") { Tag = "OtherPlayer", Layer = PhysicsLayers.Players };
        root.AddComponent(new AudioSource { Clip = "脚步", Loop = true, Volume = 0.6f });
        root.AddComponent(new Rigidbody());
        root.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f });

        var model = root.AddChild("角色模型");
        model.AddComponent(new Animator { Controller = Controller() });
        Part(model, "身体", PrimitiveType.Cube, new Vector3(0, -0.05f, 0), new Vector3(0.55f, 0.75f, 0.35f), Jacket);
        Part(model, "头", PrimitiveType.Cube, new Vector3(0, 0.55f, 0), new Vector3(0.38f, 0.38f, 0.38f), Skin);
        Part(model, "左腿", PrimitiveType.Cube, new Vector3(-0.14f, -0.72f, 0), new Vector3(0.18f, 0.5f, 0.2f), new Color(0.2f, 0.2f, 0.22f));
        Part(model, "右腿", PrimitiveType.Cube, new Vector3(0.14f, -0.72f, 0), new Vector3(0.18f, 0.5f, 0.2f), new Color(0.2f, 0.2f, 0.22f));
        Part(model, "背包", PrimitiveType.Cube, new Vector3(0, 0, -0.28f), new Vector3(0.4f, 0.45f, 0.18f), new Color(0.35f, 0.3f, 0.18f));

        var weapon = root.AddChild("当前武器");
        weapon.LocalPosition = new Vector3(0.35f, 0.05f, 0.3f);

        var flashlight = root.AddChild("手电筒");
        flashlight.LocalPosition = new Vector3(0.2f, 0.3f, 0.3f);
        flashlight.AddComponent(new Light { Type = LightType.Spot, Range = 14f, SpotAngle = 40f, Intensity = 1.4f, Color = new Color(1f, 0.95f, 0.8f) });
        var lamp = Part(flashlight, "灯头", PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f), new Color(1f, 0.95f, 0.7f));
        lamp.GetComponent<MeshRenderer>()!.Unlit = true;
        flashlight.SetActive(false);

        var bar = root.AddChild("信息栏");
        bar.LocalPosition = new Vector3(0, 1.35f, 0);
        return root;
    }

    private static Node Part(Node parent, string name, PrimitiveType shape, Vector3 at, Vector3 scale, Color color)
    {
        var n = parent.AddChild(name);
        n.LocalPosition = at;
        n.LocalScale = scale;
        // Figures move every frame: they are drawn merged, one draw for every player on screen.
        n.AddComponent(new MeshRenderer { Primitive = shape, Color = color, DynamicBatch = true });
        return n;
    }

    /// <summary>Standing and walking, switched by the bool "Walk"; "Attack" plays a swing once.</summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController().AddBool("Walk").AddTrigger("Attack");
        c.AddState("Idle", 1.5f);
        c.AddState("Walk", 0.8f);
        c.AddState("Attack", 0.4f, loop: false);
        c.AddTransition(new AnimatorTransition("Idle", "Walk", new AnimatorCondition("Walk", ConditionMode.If)));
        c.AddTransition(new AnimatorTransition("Walk", "Idle", new AnimatorCondition("Walk", ConditionMode.IfNot)));
        c.AddTransition(new AnimatorTransition(null, "Attack", new AnimatorCondition("Attack", ConditionMode.If)));
        c.AddTransition(new AnimatorTransition("Attack", "Idle") { ExitTime = 1f });
        return c;
    }
}
