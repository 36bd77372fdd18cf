using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Enemies;
using Holdout.Game.UI;
using Holdout.Protocol;

namespace Holdout.Game.Scenes;

/// <summary>
/// The zombie templates, one per type of the shared catalogue and in its order: box figures in the style
/// of the player figure, sized and coloured by their type, their arms reaching forward. The root carries
/// the trigger tagged "AIEnemy"; child 0 is the animated model "丧尸模型"; "信息栏" is the floating bar.
/// </summary>
public static class EnemyTemplates
{
    /// <summary>The rim on the ground about every zombie: near black with a little blood in it.</summary>
    public static readonly Color Outline = new(0.1f, 0.02f, 0.02f);

    public static List<Node> Build(EnemyCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var list = new List<Node>(catalogue.Count);
        foreach (var kind in catalogue.Kinds) list.Add(Build(kind));
        return list;
    }

    public static Node Build(EnemyKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        float s = kind.Size;
        var root = new Node("enemyObj" + kind.Id) { Tag = "AIEnemy" };
        root.AddComponent(new Rigidbody());
        root.AddComponent(new BoxCollider { Size = new Vector3(0.7f, 1.8f, 0.7f) * s, IsTrigger = true });
        root.AddComponent(new AudioSource { Clip = "丧尸撕咬" });

        var model = root.AddChild("丧尸模型");
        model.AddComponent(new Animator { Controller = Controller() });
        model.AddComponent(new ZombiePose());
        Color skin = ColorOf(kind.Skin), clothes = ColorOf(kind.Clothes), legs = ColorOf(kind.Legs);
        // A brute is broad, a runner lean; the same boxes scaled by the type's size.
        float breadth = s > 1.2f ? 1.25f : s < 0.95f ? 0.85f : 1f;
        var body = Part(model, "身体", new Vector3(0, -0.05f, 0) * s, new Vector3(0.55f * breadth, 0.75f, 0.35f * breadth) * s, clothes);
        Part(body, "破口", new Vector3(0.15f, 0.1f, 0.51f), new Vector3(0.3f, 0.25f, 0.02f), skin);
        Part(model, "头", new Vector3(0, 0.55f, 0.05f) * s, new Vector3(0.38f, 0.38f, 0.38f) * s, skin);
        Limb(model, "左腿", new Vector3(-0.14f * breadth, -0.47f, 0) * s, new Vector3(0.18f, 0.5f, 0.2f) * s, legs);
        Limb(model, "右腿", new Vector3(0.14f * breadth, -0.47f, 0) * s, new Vector3(0.18f, 0.5f, 0.2f) * s, legs);
        Limb(model, "左臂", new Vector3(-0.36f * breadth, 0.28f, 0) * s, new Vector3(0.14f, 0.55f, 0.14f) * s, skin);
        Limb(model, "右臂", new Vector3(0.36f * breadth, 0.28f, 0) * s, new Vector3(0.14f, 0.55f, 0.14f) * s, skin);
        // A dark round rim on the ground about the figure: seen from above it outlines the zombie on any ground.
        Part(root, "轮廓", new Vector3(0, -0.985f, 0), new Vector3(1.25f, 0.01f, 1.25f) * s, Outline, PrimitiveType.Cylinder);

        InfoBar(root.AddChild("信息栏"), 1.35f * s);
        return root;
    }

    /// <summary>
    /// "Speed" drives the walk, the bool "Attack" plays the lunge once (its behaviour sets it back), the
    /// bool "Death" the fall, which stays; the attack and death states carry <see cref="EnemyAnimator"/>.
    /// </summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController().AddFloat("Speed").AddBool("Attack").AddBool("Death");
        c.AddState("Z_idle", 1.5f);
        c.AddState("Z_walk", 1f);
        c.AddState(EnemyAnimator.AttackState, 0.5f, loop: false).AddBehaviour<EnemyAnimator>();
        c.AddState(EnemyAnimator.DeathState, 1.2f, loop: false).AddBehaviour<EnemyAnimator>();
        c.AddTransition(new AnimatorTransition(null, EnemyAnimator.DeathState, new AnimatorCondition("Death", ConditionMode.If)));
        foreach (var from in new[] { "Z_idle", "Z_walk" })
            c.AddTransition(new AnimatorTransition(from, EnemyAnimator.AttackState, new AnimatorCondition("Attack", ConditionMode.If)));
        c.AddTransition(new AnimatorTransition("Z_idle", "Z_walk", new AnimatorCondition("Speed", ConditionMode.Greater, 0.05f)));
        c.AddTransition(new AnimatorTransition("Z_walk", "Z_idle", new AnimatorCondition("Speed", ConditionMode.Less, 0.05f)));
        c.AddTransition(new AnimatorTransition(EnemyAnimator.AttackState, "Z_idle") { ExitTime = 1f });
        return c;
    }

    /// <summary>The floating bar: the name "名字" and, hidden until a hit shows it, the health "背景" with "HP" and "HPtext".</summary>
    private static void InfoBar(Node bar, float height)
    {
        bar.LocalPosition = new Vector3(0, height, 0);
        bar.AddComponent(new WorldPanel { Width = 140, Height = 42, MaxDistance = 60f });
        var name = UiKit.Label(bar, "名字", "", Place.At(0.5f, 0f, 0, 0, 140, 22), Theme.SmallSize + 1f, new Color(0.85f, 0.95f, 0.75f), TextAnchor.MiddleCenter, bold: true);
        name.Outline = true;
        name.Wrap = false;
        var background = UiKit.Panel(bar, "背景", Place.At(0.5f, 1f, 0, -2, 100, 14), new Color(0.05f, 0.05f, 0.05f, 0.75f), ImageShape.RoundedRectangle);
        var hp = UiKit.Bar(background, "HP", Place.Fill(2), new Color(0.45f, 0.75f, 0.2f), max: 1f);
        hp.BackgroundColor = new Color(0.1f, 0.15f, 0.05f, 0.8f);
        var text = UiKit.Label(background, "HPtext", "", Place.Fill(), Theme.SmallSize * 0.7f, Theme.Text, TextAnchor.MiddleCenter);
        background.SetActive(false);
        bar.AddComponent(new EnemyUI { HP = hp, HPtext = text, enemynametext = name });
    }

    private static Color ColorOf(float[] rgb) => rgb is { Length: >= 3 } ? new Color(rgb[0], rgb[1], rgb[2]) : Color.White;

    /// <summary>A limb hung from its top: the box sits below the pivot, so turning the pivot swings it.</summary>
    private static void Limb(Node parent, string name, Vector3 shoulder, Vector3 scale, Color color)
    {
        var pivot = parent.AddChild(name);
        pivot.LocalPosition = shoulder + new Vector3(0, scale.Y * 0.5f, 0);
        Part(pivot, "段", new Vector3(0, -scale.Y * 0.5f, 0), scale, color);
    }

    private static Node Part(Node parent, string name, Vector3 at, Vector3 scale, Color color, PrimitiveType shape = PrimitiveType.Cube)
    {
        var n = parent.AddChild(name);
        n.LocalPosition = at;
        n.LocalScale = scale;
        // Figures move every frame: they are drawn merged with the players, one draw for all on screen.
        n.AddComponent(new MeshRenderer { Primitive = shape, Color = color, DynamicBatch = true });
        return n;
    }
}
