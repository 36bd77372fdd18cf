/*
 * Describes each kind of building as a list of boxes and hands them one by one to a callback, so
 * this code creates no nodes itself. Add picks the list by the tile's kind and derives a darker
 * and a lighter tone from the main colour through Shade, while a few details use fixed colours.
 * Heights count up from the ground at y = 0. Turning the model to the tile's orientation is left
 * to the caller.
 */
using System.Numerics;
using Holdout.Engine.Mathematics;
using Holdout.Protocol;

namespace Holdout.Game.Scenes;

/// <summary>
/// The box-built models of the buildings, in the tile's own axes before its orientation turns them; the
/// front faces -z. The camera looks steeply down, so each model shows its kind from above: a wall's
/// capped line of posts, a door's dark leaf between posts, a chest's lid with its bands, a hut's ridged
/// roof, a tower's platform on four legs.
/// </summary>
internal static class BuildingModels
{
    /// <summary>Adds one box: its centre, size, colour and turn about the vertical (degrees).</summary>
    public delegate void AddBox(Vector3 at, Vector3 scale, Color color, float yaw);

    /// <summary>
    /// A kind without a case adds no box and raises no error.
    /// </summary>
    public static void Add(TileKind kind, Color main, AddBox add)
    {
        var dark = Shade(main, 0.7f);
        var light = Shade(main, 1.25f);
        switch (kind.Kind)
        {
            // Must stand before the plain wall case, which would otherwise take the stone walls
            // too; only the character in the name tells them apart.
            case "wall" when kind.Name.Contains('石', StringComparison.Ordinal):
                add(new Vector3(0, 0.8f, 0), new Vector3(1f, 1.6f, 0.46f), main, 0);
                add(new Vector3(0, 1.66f, 0), new Vector3(1.02f, 0.14f, 0.52f), light, 0);
                // The wall's front face lies at z = -0.23, so these strips, reaching to -0.245,
                // stand out just enough to be seen. They are on the front only.
                add(new Vector3(-0.25f, 0.5f, -0.235f), new Vector3(0.46f, 0.04f, 0.02f), dark, 0);
                add(new Vector3(0.25f, 1.1f, -0.235f), new Vector3(0.46f, 0.04f, 0.02f), dark, 0);
                break;
            case "wall":
                add(new Vector3(0, 0.95f, 0), new Vector3(1f, 1.7f, 0.26f), main, 0);
                add(new Vector3(-0.44f, 1f, 0), new Vector3(0.14f, 2f, 0.36f), dark, 0);
                add(new Vector3(0.44f, 1f, 0), new Vector3(0.14f, 2f, 0.36f), dark, 0);
                add(new Vector3(0, 1.85f, 0), new Vector3(1f, 0.12f, 0.32f), light, 0);
                break;
            case "door":
                add(new Vector3(-0.45f, 1.05f, 0), new Vector3(0.12f, 2.1f, 0.34f), dark, 0);
                add(new Vector3(0.45f, 1.05f, 0), new Vector3(0.12f, 2.1f, 0.34f), dark, 0);
                add(new Vector3(0, 2.05f, 0), new Vector3(1f, 0.14f, 0.34f), dark, 0);
                // The leaf's width of 0.78 exactly fills the gap between the posts, whose inner
                // edges are at -0.39 and 0.39. Being thinner than the frame, it looks recessed.
                add(new Vector3(0, 0.95f, 0), new Vector3(0.78f, 1.9f, 0.14f), main, 0);
                add(new Vector3(0.27f, 0.95f, -0.09f), new Vector3(0.08f, 0.08f, 0.06f), new Color(0.9f, 0.75f, 0.25f), 0);
                break;
            case "box":
                add(new Vector3(0, 0.3f, 0), new Vector3(0.84f, 0.6f, 0.62f), main, 0);
                add(new Vector3(0, 0.66f, 0), new Vector3(0.88f, 0.12f, 0.66f), light, 0);
                add(new Vector3(-0.26f, 0.36f, 0), new Vector3(0.06f, 0.7f, 0.68f), new Color(0.35f, 0.35f, 0.38f), 0);
                add(new Vector3(0.26f, 0.36f, 0), new Vector3(0.06f, 0.7f, 0.68f), new Color(0.35f, 0.35f, 0.38f), 0);
                break;
            case "shelter":
                add(new Vector3(0, 0.6f, 0.04f), new Vector3(0.9f, 1.2f, 0.86f), main, 0);
                add(new Vector3(0, 0.5f, -0.4f), new Vector3(0.36f, 0.9f, 0.04f), new Color(0.12f, 0.1f, 0.08f), 0);
                // A box can turn only about the vertical, so the roof is two flat slabs in
                // different reds. They overlap by 0.04 in the middle at the same height, and the
                // ridge box below covers that strip.
                add(new Vector3(-0.26f, 1.36f, 0.02f), new Vector3(0.56f, 0.12f, 1.02f), new Color(0.55f, 0.22f, 0.16f), 0);
                add(new Vector3(0.26f, 1.36f, 0.02f), new Vector3(0.56f, 0.12f, 1.02f), new Color(0.48f, 0.18f, 0.13f), 0);
                add(new Vector3(0, 1.46f, 0.02f), new Vector3(0.14f, 0.1f, 1.04f), new Color(0.3f, 0.12f, 0.09f), 0);
                break;
            case "tower":
                foreach (var (x, z) in new[] { (-0.36f, -0.36f), (0.36f, -0.36f), (-0.36f, 0.36f), (0.36f, 0.36f) })
                    add(new Vector3(x, 1.25f, z), new Vector3(0.12f, 2.5f, 0.12f), dark, 0);
                add(new Vector3(0, 0.9f, 0), new Vector3(0.8f, 0.08f, 0.08f), dark, 45);
                add(new Vector3(0, 2.55f, 0), new Vector3(0.98f, 0.1f, 0.98f), main, 0);
                add(new Vector3(0, 2.75f, -0.45f), new Vector3(0.98f, 0.3f, 0.06f), light, 0);
                add(new Vector3(0, 2.75f, 0.45f), new Vector3(0.98f, 0.3f, 0.06f), light, 0);
                // The side rails are shorter (0.86 against 0.98) so that they end just inside the
                // front and back rails instead of running through them.
                add(new Vector3(-0.45f, 2.75f, 0), new Vector3(0.06f, 0.3f, 0.86f), light, 0);
                add(new Vector3(0.45f, 2.75f, 0), new Vector3(0.06f, 0.3f, 0.86f), light, 0);
                // Turned by 45 degrees, the roof leaves the platform's corners visible from above.
                add(new Vector3(0, 3.3f, 0), new Vector3(0.7f, 0.12f, 0.7f), new Color(0.55f, 0.22f, 0.16f), 45);
                break;
        }
    }

    /// <summary>
    /// Scales the three colour channels and keeps alpha. The clamp matters when lightening: 0.9 by
    /// 1.25 gives 1.125, which becomes 1.
    /// </summary>
    private static Color Shade(Color c, float by) => new(Math.Clamp(c.R * by, 0, 1), Math.Clamp(c.G * by, 0, 1), Math.Clamp(c.B * by, 0, 1), c.A);
}
