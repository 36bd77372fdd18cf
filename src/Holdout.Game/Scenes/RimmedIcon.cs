using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// A white picture on a dark rim, so that it reads on grass, sand and snow alike: its shape painted once
/// grown by the rim's width in near-black, then once in white over it.
/// </summary>
public static class RimmedIcon
{
    /// <summary>The rim's width in pixels.</summary>
    public const float Rim = 1.6f;

    private static readonly Color Dark = new(0.05f, 0.05f, 0.05f, 0.85f);
    private static readonly Color White = new(1f, 1f, 1f, 0.95f);

    /// <summary>Adds the picture under a name once; <paramref name="draw"/> paints the shape grown by a number of pixels, in a colour.</summary>
    public static void AddTo(SpriteAtlas atlas, string name, int size, Action<SpritePainter, float, Color> draw)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        ArgumentNullException.ThrowIfNull(draw);
        if (atlas.Contains(name)) return;
        atlas.Paint(name, size, size, p =>
        {
            draw(p, Rim, Dark);
            draw(p, 0f, White);
        });
    }
}
