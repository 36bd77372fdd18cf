/*
 * Paints a picture for each catalogue item into a sprite atlas, so that an item can be shown by
 * its sprite name. AddTo walks the catalogue, forms each name with NameOf, passes over names the
 * atlas has, settles the main colour and hands Paint to the atlas as the drawing callback.
 * Items.FromCatalogue stores the same NameOf result as ItemImage, which is what ties an item to
 * its picture. Paint and ItemModels.Build switch on the same shape strings, so a new shape needs a
 * case in both or it comes out as a plain box.
 */
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Protocol;

namespace Holdout.Game.Items;

/// <summary>
/// The items' icons, painted into the sprite atlas from the shape and colour the catalogue gives, one
/// 64x64 picture per item under "道具/" and its name.
/// </summary>
public static class ItemIcons
{
    /// <summary>
    /// The coordinates in Paint are written out for a 64-pixel square; changing this alone resizes
    /// the canvas but not the drawings.
    /// </summary>
    private const int Size = 64;
    /// <summary>
    /// These tones are lighter than those of the same names in ItemModels, and the two sets are
    /// separate: a change here leaves the models as they are.
    /// </summary>
    private static readonly Color Steel = new(0.6f, 0.63f, 0.68f);
    private static readonly Color Dark = new(0.2f, 0.21f, 0.23f);
    private static readonly Color Wood = new(0.55f, 0.38f, 0.22f);
    private static readonly Color Red = new(0.85f, 0.15f, 0.15f);

    public static string NameOf(ItemKind kind) => "道具/" + kind?.Name;

    /// <summary>Adds the icon of every catalogue item the atlas does not have yet.</summary>
    public static void AddTo(SpriteAtlas atlas, ItemCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        ArgumentNullException.ThrowIfNull(catalogue);
        foreach (var kind in catalogue.Items)
        {
            string name = NameOf(kind);
            // A sprite already under this name is kept, so a picture put in the atlas beforehand
            // wins over the painted shape.
            if (atlas.Contains(name)) continue;
            // Red, green and blue are the first three numbers; a null or shorter array gives grey,
            // and further numbers are ignored.
            var c = kind.Color is { Length: >= 3 } rgb ? new Color(rgb[0], rgb[1], rgb[2]) : Color.Gray;
            atlas.Paint(name, Size, Size, p => Paint(p, kind.Shape, c));
        }
    }

    /// <summary>
    /// Order matters within a case, as later shapes go over earlier ones. Y grows downward: the
    /// bottle's cap is at y 4 and its body starts at y 20.
    /// </summary>
    private static void Paint(SpritePainter p, string shape, Color c)
    {
        switch (shape)
        {
            case "bat":
                p.Capsule(14, 52, 48, 14, 6, c);
                p.Capsule(10, 56, 20, 45, 3, Dark);
                break;
            case "axe":
                p.Capsule(16, 56, 44, 10, 3, Wood);
                p.Triangle(36, 8, 58, 14, 44, 32, c);
                p.Box(36, 10, 10, 14, 2, c);
                break;
            case "machete":
                p.Capsule(18, 50, 52, 14, 5, c);
                p.Capsule(8, 58, 18, 48, 4, Dark);
                break;
            case "pistol":
                p.Box(8, 18, 48, 13, 3, c);
                p.Box(14, 28, 14, 26, 4, Wood);
                p.Ring(32, 34, 5, 3, c);
                break;
            case "revolver":
                p.Box(4, 22, 54, 9, 3, Steel);
                p.Disc(24, 28, 9, c);
                p.Box(12, 30, 13, 24, 4, Wood);
                break;
            case "rifle":
                p.Box(2, 26, 24, 14, 4, c);
                p.Box(22, 26, 30, 9, 2, Wood);
                p.Box(48, 28, 15, 4, 1, Steel);
                p.Box(26, 19, 16, 5, 2, Dark);
                break;
            case "assault":
                p.Box(2, 24, 18, 14, 3, c);
                p.Box(18, 22, 32, 12, 2, c);
                p.Box(48, 26, 15, 4, 1, Steel);
                p.Box(30, 32, 8, 18, 2, Dark);
                break;
            case "shotgun":
                p.Box(2, 26, 22, 14, 4, c);
                p.Box(22, 24, 40, 7, 2, Steel);
                p.Box(30, 31, 20, 6, 2, Dark);
                break;
            case "launcher":
                p.Box(6, 20, 46, 18, 5, c);
                p.Box(48, 16, 12, 26, 3, Steel);
                p.Box(18, 36, 10, 16, 3, Dark);
                break;
            case "ammo":
                p.Box(8, 30, 48, 26, 4, new Color(0.35f, 0.38f, 0.26f));
                for (int i = 0; i < 4; i++)
                {
                    // Rounds start at x 12, 23, 34 and 45; the last ends at 52, inside the crate's
                    // right edge at 56. Their feet reach y 32, two pixels over the crate's top
                    // edge at 30, so no gap shows.
                    p.Box(12 + i * 11, 12, 7, 20, 3, c);
                    p.Box(12 + i * 11, 8, 7, 7, 3, new Color(0.78f, 0.55f, 0.2f));
                }
                break;
            case "planks":
                // Rows start at y 14, 27 and 40 and are 10 high, which leaves 3 pixels between
                // them; the middle one takes the wood tone.
                for (int i = 0; i < 3; i++) p.Box(6, 14 + i * 13, 52, 10, 2, i % 2 == 0 ? c : Wood);
                break;
            case "stones":
                p.Disc(22, 40, 14, c);
                // Darkened to four fifths so that it stands out where it overlaps the first stone.
                p.Disc(42, 42, 11, new Color(c.R * 0.8f, c.G * 0.8f, c.B * 0.8f));
                p.Disc(32, 24, 10, c);
                break;
            case "nails":
                for (int i = 0; i < 4; i++)
                {
                    p.Box(14 + i * 10, 16, 4, 36, 1, c);
                    // The head is 10 wide against a 4-wide shank, so it starts 3 pixels further
                    // left to stay centred.
                    p.Box(11 + i * 10, 13, 10, 5, 2, c);
                }
                break;
            case "can":
                p.Box(16, 12, 32, 42, 6, c);
                // The label lies wholly within the can's body, so it has to be painted after it.
                p.Box(16, 24, 32, 14, 1, new Color(0.95f, 0.9f, 0.75f));
                break;
            case "bottle":
                p.Box(22, 20, 20, 38, 6, c);
                p.Box(27, 8, 10, 14, 2, c);
                p.Box(26, 4, 12, 6, 2, Color.White);
                break;
            case "bandage":
                p.Disc(32, 32, 22, c);
                p.Ring(32, 32, 14, 3, new Color(0.8f, 0.78f, 0.7f));
                p.Disc(32, 32, 6, new Color(0.7f, 0.68f, 0.6f));
                break;
            case "medkit":
                p.Box(6, 14, 52, 42, 8, c);
                p.Box(24, 8, 16, 10, 3, new Color(0.6f, 0.6f, 0.6f));
                // Both bars of the cross are centred on (32, 35), the middle of the case; move
                // them together with it.
                p.Box(28, 22, 8, 26, 1, Red);
                p.Box(19, 31, 26, 8, 1, Red);
                break;
            default:
                p.Box(12, 12, 40, 40, 6, c);
                break;
        }
    }
}
