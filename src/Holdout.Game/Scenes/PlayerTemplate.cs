using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Combat;
using Holdout.Game.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// The player template "playerObj": a survivor figure with its footstep sound and trigger volume on the
/// root, and the children "角色模型" (the animated model), "当前武器" (the weapon holder), "手电筒" (the
/// flashlight, off) and "信息栏" (the floating info bar with the player's name).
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

        // A dark patch on the ground under the figure, so that it stands out on grass seen from high above.
        Part(root, "影子", PrimitiveType.Cube, new Vector3(0, -0.985f, 0), new Vector3(0.8f, 0.01f, 0.8f), new Color(0.1f, 0.12f, 0.08f));

        var weapon = root.AddChild("当前武器");
        weapon.LocalPosition = new Vector3(0.35f, 0.05f, 0.3f);

        var flashlight = root.AddChild("手电筒");
        flashlight.LocalPosition = new Vector3(0.2f, 0.3f, 0.3f);
        flashlight.AddComponent(new Light { Type = LightType.Spot, Range = 14f, SpotAngle = 40f, Intensity = 1.4f, Color = new Color(1f, 0.95f, 0.8f) });
        var lamp = Part(flashlight, "灯头", PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f), new Color(1f, 0.95f, 0.7f));
        lamp.GetComponent<MeshRenderer>()!.Unlit = true;
        // The light on the ground, laid just above the tiles' tops (the root stands at height 1).
        var pool = flashlight.AddChild("光斑");
        pool.LocalPosition = new Vector3(-0.2f, -1.27f, 0f);
        pool.AddComponent(new MeshRenderer { Mesh = BeamMesh, Unlit = true, Additive = true });
        flashlight.SetActive(false);

        InfoBar(root.AddChild("信息栏"));
        return root;
    }

    /// <summary>One beam mesh shared by every player's flashlight.</summary>
    private static readonly Mesh BeamMesh = FlashlightBeam.Build(new Color(1f, 0.9f, 0.65f, 0.75f));

    /// <summary>
    /// The floating info bar over the head, a world-space panel: the player's name "名字", always shown,
    /// and the health bar "背景" (the slider "HP" and its text "HPtext"), hidden until the bar's widget shows it.
    /// </summary>
    private static void InfoBar(Node bar)
    {
        bar.LocalPosition = new Vector3(0, 1.35f, 0);
        bar.AddComponent(new WorldPanel { Width = 160, Height = 46, MaxDistance = 60f });
        var name = UiKit.Label(bar, "名字", "", Place.At(0.5f, 0f, 0, 0, 160, 24), Theme.SmallSize + 2f, Theme.Text, TextAnchor.MiddleCenter, bold: true);
        name.Outline = true;
        name.Wrap = false;
        var background = UiKit.Panel(bar, "背景", Place.At(0.5f, 1f, 0, -2, 110, 16), new Color(0.05f, 0.05f, 0.05f, 0.75f), ImageShape.RoundedRectangle);
        var hp = UiKit.Bar(background, "HP", Place.Fill(2), new Color(0.85f, 0.2f, 0.15f), max: 1f);
        hp.BackgroundColor = new Color(0.2f, 0.05f, 0.05f, 0.8f);
        var text = UiKit.Label(background, "HPtext", "", Place.Fill(), Theme.SmallSize * 0.75f, Theme.Text, TextAnchor.MiddleCenter);
        background.SetActive(false);
        bar.AddComponent(new PlayerHealthBar { HP = hp, HPtext = text, PlayerNametext = name });
    }

    /// <summary>Writes a player's name on the info bar of the player's node.</summary>
    public static void ShowName(Node player, string nick)
    {
        ArgumentNullException.ThrowIfNull(player);
        var label = player.Child("信息栏")?.Child("名字")?.GetComponent<Text>();
        if (label != null) label.Content = (nick ?? "").TrimEnd('\0');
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

    /// <summary>
    /// Standing and walking, switched by the bool "Walk"; the bool "Attack" plays the melee swing
    /// "m_melee_combat_attack_B" once (its behaviour sets the bool back).
    /// </summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController().AddBool("Walk").AddBool("Attack");
        c.AddState("Idle", 1.5f);
        c.AddState("Walk", 0.8f);
        c.AddState(AttackAnimator.CharacterState, 0.4f, loop: false).AddBehaviour<AttackAnimator>();
        c.AddTransition(new AnimatorTransition("Idle", "Walk", new AnimatorCondition("Walk", ConditionMode.If)));
        c.AddTransition(new AnimatorTransition("Walk", "Idle", new AnimatorCondition("Walk", ConditionMode.IfNot)));
        c.AddTransition(new AnimatorTransition(null, AttackAnimator.CharacterState, new AnimatorCondition("Attack", ConditionMode.If)));
        c.AddTransition(new AnimatorTransition(AttackAnimator.CharacterState, "Idle") { ExitTime = 1f });
        return c;
    }
}
