using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// The crosshair's picture: a ring with four ticks pointing in and a dot in the middle, white on a dark rim
/// so that it reads on grass, sand and snow alike.
/// </summary>
public static class CrosshairIcon
{
    public const string Name = "准星";

    public const int Size = 64;

    public static void AddTo(SpriteAtlas atlas) => RimmedIcon.AddTo(atlas, Name, Size, Draw);

    /// <summary>The shape, grown by <paramref name="rim"/> pixels every way (the dark outline under the white).</summary>
    private static void Draw(SpritePainter p, float rim, Color colour)
    {
        const float c = Size / 2f;
        p.Ring(c, c, 17f, 2.4f + rim * 2f, colour);
        p.Capsule(c, 4f, c, 14f, 1.4f + rim, colour);
        p.Capsule(c, Size - 4f, c, Size - 14f, 1.4f + rim, colour);
        p.Capsule(4f, c, 14f, c, 1.4f + rim, colour);
        p.Capsule(Size - 4f, c, Size - 14f, c, 1.4f + rim, colour);
        p.Disc(c, c, 2.2f + rim, colour);
    }
}
