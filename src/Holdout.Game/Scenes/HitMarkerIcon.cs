using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// The hit marker's picture: four short strokes slanting in toward a gap in the middle (an X with its
/// centre left open, so the target stays visible), white on a dark rim; tinted red for a kill.
/// </summary>
public static class HitMarkerIcon
{
    public const string Name = "命中标记";

    public const int Size = 64;

    public static void AddTo(SpriteAtlas atlas) => RimmedIcon.AddTo(atlas, Name, Size, Draw);

    private static void Draw(SpritePainter p, float rim, Color colour)
    {
        const float c = Size / 2f, inner = 9f, outer = 24f;
        foreach (var (dx, dz) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
            p.Capsule(c + dx * inner, c + dz * inner, c + dx * outer, c + dz * outer, 2.6f + rim, colour);
    }
}
