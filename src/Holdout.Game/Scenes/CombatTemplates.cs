using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.Rendering;
using Holdout.Game.Combat;
using Holdout.Protocol;

namespace Holdout.Game.Scenes;

/// <summary>
/// What combat shows: a projectile template for every gun of the item catalogue (its type is the gun's
/// item id; its speed, range and whether it explodes are the gun's), the muzzle flash, and the hit effects.
/// Every piece is drawn merged with the other moving figures, so a crowd of shots costs no extra draws.
/// </summary>
public static class CombatTemplates
{
    /// <summary>The radius of the way a small shot sweeps; explosive rounds are fatter.</summary>
    public const float BulletRadius = 0.08f;

    public const float ShellRadius = 0.18f;

    private static readonly Color Tracer = new(1f, 0.86f, 0.35f);
    private static readonly Color Shell = new(0.35f, 0.4f, 0.22f);
    private static readonly Color Flame = new(1f, 0.62f, 0.12f);
    private static readonly Color Flash = new(1f, 0.93f, 0.55f);

    /// <summary>The shot that hits a creature, a wall, or explodes.</summary>
    public static readonly Node Blood = Burst("击中效果", new Color(0.7f, 0.08f, 0.06f), 0.18f, 0.5f, 1.4f);

    public static readonly Node Debris = Burst("碎屑效果", new Color(0.55f, 0.52f, 0.45f), 0.2f, 0.4f, 1.3f);

    public static readonly Node Explosion = Fireball();

    /// <summary>The projectile templates indexed by item id; ids of melee weapons and non-weapons are empty.</summary>
    public static List<Node?> Projectiles(ItemCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var list = new List<Node?>(catalogue.Count);
        foreach (var kind in catalogue.Items)
            list.Add(kind.Weapon is { Projectile: not "melee" } w ? Projectile(kind.Id, w) : null);
        return list;
    }

    /// <summary>
    /// One gun's projectile. It is made pitched down a quarter turn and then turned to its heading, so its
    /// length lies along its local y axis, the nose at −y.
    /// </summary>
    public static Node Projectile(int itemId, WeaponStats weapon)
    {
        ArgumentNullException.ThrowIfNull(weapon);
        bool explosive = weapon.Projectile == "explosive";
        // No volume of its own: it sweeps its way through the others each frame, as its layer meets them.
        var root = new Node("弹药" + itemId) { Tag = "Ammo", Layer = PhysicsLayers.Projectiles };
        float thickness = 2 * (explosive ? ShellRadius : BulletRadius);
        root.AddComponent(new Ammo
        {
            AmmoType = itemId,
            speed = (int)weapon.Speed,
            MaxDis = (int)weapon.Range,
            isexplosive = explosive,
            Explodingparticles = explosive ? Explosion : null,
            Attackparticles = Blood,
            AttackBuildingparticles = Debris,
            Thickness = thickness,
        });
        if (explosive)
        {
            Piece(root, new Vector3(0, 0.05f, 0), new Vector3(0.12f, 0.32f, 0.12f), Shell, PrimitiveType.Cylinder);
            Piece(root, new Vector3(0, -0.16f, 0), new Vector3(0.1f, 0.1f, 0.1f), Flame, PrimitiveType.Sphere);
        }
        else
        {
            float length = weapon.Projectile == "pellets" ? 0.35f : 0.8f;
            Piece(root, Vector3.Zero, new Vector3(0.08f, length, 0.08f), Tracer);
        }
        return root;
    }

    /// <summary>The muzzle flash: a bright star that swells and is gone within a tenth of a second.</summary>
    public static Node MuzzleFlash()
    {
        var root = new Node("枪口火光");
        root.AddComponent(new TimedEffect { Life = 0.08f, StartScale = 0.8f, EndScale = 1.6f });
        Piece(root, new Vector3(0, 0, 0.2f), new Vector3(0.25f, 0.25f, 0.5f), Flash);
        Piece(root, new Vector3(0, 0, 0.15f), new Vector3(0.5f, 0.08f, 0.1f), Flame);
        Piece(root, new Vector3(0, 0, 0.15f), new Vector3(0.08f, 0.5f, 0.1f), Flame);
        return root;
    }

    /// <summary>A few chips flung apart from the point of a hit.</summary>
    private static Node Burst(string name, Color color, float life, float from, float to)
    {
        var root = new Node(name);
        root.AddComponent(new TimedEffect { Life = life, StartScale = from, EndScale = to });
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            Piece(root, new Vector3(MathF.Cos(a) * 0.18f, 0.05f * (i % 3), MathF.Sin(a) * 0.18f), new Vector3(0.08f, 0.08f, 0.08f), color);
        }
        return root;
    }

    private static Node Fireball()
    {
        var root = new Node("爆炸效果");
        root.AddComponent(new TimedEffect { Life = 0.45f, StartScale = 0.5f, EndScale = 3.2f });
        Piece(root, Vector3.Zero, new Vector3(1f, 1f, 1f), Flame, PrimitiveType.Sphere);
        Piece(root, new Vector3(0.15f, 0.3f, -0.1f), new Vector3(0.6f, 0.6f, 0.6f), Flash, PrimitiveType.Sphere);
        return root;
    }

    private static Node Piece(Node parent, Vector3 at, Vector3 scale, Color color, PrimitiveType shape = PrimitiveType.Cube)
    {
        var n = parent.AddChild("部件");
        n.LocalPosition = at;
        n.LocalScale = scale;
        n.AddComponent(new MeshRenderer { Primitive = shape, Color = color, DynamicBatch = true });
        return n;
    }
}
