/*
 * Builds the node tree that serves as an item's model. Build makes a root named after the item,
 * adds boxes and cylinders through Piece according to the shape string, then passes the root to
 * WeaponFittings.Fit and returns it. Items.FromCatalogue calls it once per catalogue entry and
 * keeps the result as ItemObj, from which weapon display makes its copies. Piece offsets are
 * relative to the root, so the layout in each case decides how the item sits in the hand.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.Rendering;
using Holdout.Protocol;

namespace Holdout.Game.Items;

/// <summary>
/// The items' models, built from boxes by the shape the catalogue names, in metres, the grip at the
/// origin and the business end along +z, so that a hand holds each the way it is carried; weapons get
/// their fittings (muzzle, or the swinging part with its hit volume).
/// </summary>
public static class ItemModels
{
    private static readonly Color Steel = new(0.36f, 0.38f, 0.42f);
    private static readonly Color Dark = new(0.16f, 0.17f, 0.18f);
    private static readonly Color Wood = new(0.45f, 0.3f, 0.17f);

    /// <summary>
    /// Each call makes a new, separate tree. A shape with no case of its own still gets a model,
    /// the plain box of the default branch.
    /// </summary>
    public static Node Build(ItemKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        var root = new Node(kind.Name);
        // The same rule as in ItemIcons.AddTo, so an item's icon and model share their main
        // colour; change both together.
        var c = kind.Color is { Length: >= 3 } rgb ? new Color(rgb[0], rgb[1], rgb[2]) : Color.Gray;
        switch (kind.Shape)
        {
            case "bat":
                // Pieces are given by centre and full size: this grip spans z -0.025 to 0.225 and
                // the barrel of the bat 0.2 to 0.8, so they overlap slightly and leave no gap.
                Piece(root, new Vector3(0, 0, 0.1f), new Vector3(0.04f, 0.04f, 0.25f), Dark);
                Piece(root, new Vector3(0, 0, 0.5f), new Vector3(0.07f, 0.07f, 0.6f), c);
                break;
            case "axe":
                Piece(root, new Vector3(0, 0, 0.35f), new Vector3(0.04f, 0.04f, 0.75f), Wood);
                Piece(root, new Vector3(0, 0.1f, 0.68f), new Vector3(0.03f, 0.22f, 0.14f), c);
                break;
            case "machete":
                Piece(root, new Vector3(0, 0, 0.06f), new Vector3(0.04f, 0.05f, 0.14f), Dark);
                Piece(root, new Vector3(0, 0.02f, 0.4f), new Vector3(0.015f, 0.07f, 0.55f), c);
                break;
            case "pistol" or "revolver":
                Piece(root, Vector3.Zero, new Vector3(0.04f, 0.12f, 0.05f), Dark);
                // The extra length of the revolver grows both ways from the centre: z -0.05 to
                // 0.21, against -0.02 to 0.18 for the pistol.
                Piece(root, new Vector3(0, 0.07f, 0.08f), new Vector3(0.04f, 0.05f, kind.Shape == "revolver" ? 0.26f : 0.2f), c);
                // The drum is 0.06 wide against the frame's 0.04, so it shows 0.01 on each side.
                if (kind.Shape == "revolver") Piece(root, new Vector3(0, 0.07f, 0.03f), new Vector3(0.06f, 0.06f, 0.06f), Steel);
                break;
            case "rifle" or "assault":
                Piece(root, new Vector3(0, -0.02f, -0.18f), new Vector3(0.05f, 0.1f, 0.3f), kind.Shape == "rifle" ? Wood : c);
                Piece(root, new Vector3(0, 0.03f, 0.25f), new Vector3(0.06f, 0.07f, 0.6f), c);
                // The barrel runs from z 0.55, just where the body ends, to 0.95; changing the
                // body's length or centre means moving the barrel too.
                Piece(root, new Vector3(0, 0.04f, 0.75f), new Vector3(0.025f, 0.025f, 0.4f), Steel);
                if (kind.Shape == "assault") Piece(root, new Vector3(0, -0.08f, 0.2f), new Vector3(0.04f, 0.14f, 0.06f), Dark);
                else Piece(root, new Vector3(0, 0.1f, 0.25f), new Vector3(0.03f, 0.03f, 0.2f), Dark);
                break;
            case "shotgun":
                Piece(root, new Vector3(0, -0.02f, -0.18f), new Vector3(0.05f, 0.1f, 0.3f), c);
                Piece(root, new Vector3(0, 0.03f, 0.2f), new Vector3(0.06f, 0.06f, 0.45f), Steel);
                Piece(root, new Vector3(0, 0.03f, 0.62f), new Vector3(0.08f, 0.04f, 0.4f), Dark);
                break;
            case "launcher":
                Piece(root, new Vector3(0, 0, -0.1f), new Vector3(0.05f, 0.1f, 0.2f), Dark);
                Piece(root, new Vector3(0, 0.06f, 0.3f), new Vector3(0.14f, 0.14f, 0.7f), c);
                // The muzzle ring is wider than the tube and starts at z 0.64, 0.01 before the
                // tube ends, so the two join.
                Piece(root, new Vector3(0, 0.06f, 0.67f), new Vector3(0.17f, 0.17f, 0.06f), Steel);
                break;
            case "ammo":
                // From here on the shapes have no grip: they are stacked upward from about y = 0,
                // so the origin is at their base.
                Piece(root, new Vector3(0, 0.05f, 0), new Vector3(0.16f, 0.1f, 0.1f), new Color(0.3f, 0.32f, 0.22f));
                Piece(root, new Vector3(0, 0.11f, 0), new Vector3(0.12f, 0.03f, 0.06f), c);
                break;
            case "planks":
                // Planks are 0.04 thick and 0.05 apart, at heights 0.03, 0.08 and 0.13, and turned
                // by 0, 8 and 16 degrees so that the stack looks loose.
                for (int i = 0; i < 3; i++) Piece(root, new Vector3(0, 0.03f + i * 0.05f, 0), new Vector3(0.2f, 0.04f, 0.6f), c, yaw: i * 8);
                break;
            case "stones":
                Piece(root, new Vector3(-0.05f, 0.06f, 0), new Vector3(0.14f, 0.12f, 0.13f), c, yaw: 20);
                Piece(root, new Vector3(0.08f, 0.05f, 0.05f), new Vector3(0.1f, 0.1f, 0.1f), c, yaw: 50);
                break;
            case "nails":
                Piece(root, new Vector3(0, 0.06f, 0), new Vector3(0.12f, 0.12f, 0.08f), new Color(0.6f, 0.5f, 0.35f));
                Piece(root, new Vector3(0, 0.13f, 0), new Vector3(0.02f, 0.05f, 0.02f), c);
                break;
            case "can":
                Piece(root, new Vector3(0, 0.06f, 0), new Vector3(0.09f, 0.12f, 0.09f), c, PrimitiveType.Cylinder);
                break;
            case "bottle":
                Piece(root, new Vector3(0, 0.1f, 0), new Vector3(0.07f, 0.2f, 0.07f), c, PrimitiveType.Cylinder);
                Piece(root, new Vector3(0, 0.22f, 0), new Vector3(0.03f, 0.05f, 0.03f), Color.White);
                break;
            case "bandage":
                Piece(root, new Vector3(0, 0.04f, 0), new Vector3(0.1f, 0.08f, 0.1f), c, PrimitiveType.Cylinder);
                break;
            case "medkit":
                Piece(root, new Vector3(0, 0.08f, 0), new Vector3(0.3f, 0.16f, 0.12f), c);
                // The case's face is at z -0.06. At -0.061 and 0.005 thick, the bars reach -0.0635
                // and stand just proud of it; placed flush, they would flicker against the case.
                Piece(root, new Vector3(0, 0.08f, -0.061f), new Vector3(0.1f, 0.03f, 0.005f), new Color(0.85f, 0.15f, 0.15f));
                Piece(root, new Vector3(0, 0.08f, -0.061f), new Vector3(0.03f, 0.1f, 0.005f), new Color(0.85f, 0.15f, 0.15f));
                break;
            default:
                Piece(root, new Vector3(0, 0.1f, 0), new Vector3(0.2f, 0.2f, 0.2f), c);
                break;
        }
        // Runs for every kind, not only weapons, and after the switch, so the pieces are already
        // on the root when the fittings are added.
        Combat.WeaponFittings.Fit(root, kind);
        return root;
    }

    /// <summary>
    /// Adds one coloured primitive under the parent. The scale is set on the piece itself and not
    /// on the parent, so the offsets of the other pieces stay in metres.
    /// </summary>
    private static void Piece(Node parent, Vector3 at, Vector3 scale, Color color, PrimitiveType shape = PrimitiveType.Cube, float yaw = 0)
    {
        // All pieces share this name, so a lookup by name cannot single one out.
        var n = parent.AddChild("部件");
        n.LocalPosition = at;
        n.LocalScale = scale;
        // Yaw is in degrees about the vertical axis; at 0 the new node's rotation is left
        // untouched.
        if (yaw != 0) n.LocalEulerAngles = new Vector3(0, yaw, 0);
        // Models in hands move with their players: drawn merged with the figures.
        n.AddComponent(new MeshRenderer { Primitive = shape, Color = color, DynamicBatch = true });
    }
}
