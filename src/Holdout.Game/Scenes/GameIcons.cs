/*
 * Fills a sprite atlas with 64x64 pictures drawn in code from simple shapes, so no image files are
 * read here. AddTo first hands the atlas to the item, HUD, crosshair, hit marker and zombie
 * warning icon sets, then registers its own pictures through Add, each as a name plus a paint
 * callback. GameScenes calls it after each scene load that has a host, so it has to tolerate an
 * atlas that is already filled. Coordinates are pixels with y growing downwards.
 */
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// The game's icons, painted into the host's sprite atlas when a scene first needs them: the weather
/// (sunny, a clear night's moon, rain, heavy rain), a map marker, and the first item and weapon pictures. Each is 64x64.
/// </summary>
public static class GameIcons
{
    public const string Sunny = "天气/晴";
    public const string ClearNight = "天气/晴夜";
    public const string Rain = "天气/雨";
    public const string HeavyRain = "天气/暴雨";
    public const string Marker = "标记/位置";
    public const string Medkit = "物品/医疗包";
    public const string Pistol = "武器/手枪";

    private const int Size = 64;

    private static readonly Color SunGold = new(1f, 0.78f, 0.22f);
    private static readonly Color Cloud = new(0.86f, 0.88f, 0.92f);
    private static readonly Color StormCloud = new(0.45f, 0.48f, 0.56f);
    private static readonly Color Drop = new(0.35f, 0.6f, 1f);
    private static readonly Color Bolt = new(1f, 0.88f, 0.3f);

    /// <summary>Adds every icon the atlas does not have yet.</summary>
    public static void AddTo(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        Holdout.Game.Items.ItemIcons.AddTo(atlas, Holdout.Protocol.ItemCatalogue.Default);
        HudIcons.AddTo(atlas);
        CrosshairIcon.AddTo(atlas);
        HitMarkerIcon.AddTo(atlas);
        ZombieWarningIcons.AddTo(atlas);
        Add(atlas, Sunny, SunPicture);
        Add(atlas, ClearNight, MoonPicture);
        Add(atlas, Rain, p => RainPicture(p, Cloud, drops: 3));
        Add(atlas, HeavyRain, p =>
        {
            // Cloud and drops go first so that the bolt lies over them; its two triangles overlap
            // between y 42 and 46 to join into one zigzag.
            RainPicture(p, StormCloud, drops: 5);
            p.Triangle(36, 30, 26, 46, 34, 46, Bolt);
            p.Triangle(34, 42, 40, 42, 28, 60, Bolt);
        });
        Add(atlas, Marker, p =>
        {
            p.Triangle(14, 30, 50, 30, 32, 62, new Color(0.85f, 0.2f, 0.15f));
            p.Disc(32, 24, 19, new Color(0.85f, 0.2f, 0.15f));
            p.Disc(32, 24, 8, Color.White);
        });
        Add(atlas, Medkit, p =>
        {
            p.Box(6, 14, 52, 42, 8, new Color(0.95f, 0.95f, 0.93f));
            p.Box(24, 8, 16, 10, 3, new Color(0.6f, 0.6f, 0.6f));
            // Both bars of the cross centre on (32, 35), the middle of the case; move all three
            // together.
            p.Box(28, 22, 8, 26, 1, new Color(0.85f, 0.15f, 0.15f));
            p.Box(19, 31, 26, 8, 1, new Color(0.85f, 0.15f, 0.15f));
        });
        Add(atlas, Pistol, p =>
        {
            var steel = new Color(0.55f, 0.58f, 0.62f);
            p.Box(8, 18, 48, 13, 3, steel);
            p.Box(14, 28, 14, 26, 4, new Color(0.35f, 0.25f, 0.18f));
            p.Ring(32, 34, 5, 3, steel);
        });
    }

    private static void Add(SpriteAtlas atlas, string name, Action<SpritePainter> paint)
    {
        // A name already in the atlas is skipped, so repeated calls do not repaint it.
        if (!atlas.Contains(name)) atlas.Paint(name, Size, Size, paint);
    }

    private static void SunPicture(SpritePainter p)
    {
        for (int i = 0; i < 8; i++)
        {
            // Rays sit 45 degrees apart and run from radius 20 to 28, leaving a gap around the
            // disc of radius 15.
            float a = i * MathF.PI / 4;
            p.Capsule(32 + MathF.Cos(a) * 20, 32 + MathF.Sin(a) * 20, 32 + MathF.Cos(a) * 28, 32 + MathF.Sin(a) * 28, 2.5f, SunGold);
        }
        p.Disc(32, 32, 15, SunGold);
    }

    /// <summary>A pale crescent with two small stars: the disc of the moon less a disc shifted to its upper right.</summary>
    private static void MoonPicture(SpritePainter p)
    {
        // A signed distance, negative inside the crescent: within 20 of (30, 34) and farther than
        // 15 from (40, 26). At (30, 34) it is max(-20, 2.2), so that point stays empty.
        p.Fill((x, y) => MathF.Max(MathF.Sqrt((x - 30) * (x - 30) + (y - 34) * (y - 34)) - 20, 15 - MathF.Sqrt((x - 40) * (x - 40) + (y - 26) * (y - 26))), MoonPale);
        p.Disc(50, 48, 2.5f, MoonPale);
        p.Disc(54, 14, 2f, MoonPale);
    }

    private static readonly Color MoonPale = new(0.95f, 0.93f, 0.78f);

    private static void RainPicture(SpritePainter p, Color cloud, int drops)
    {
        for (int i = 0; i < drops; i++)
        {
            // Spreads the drops from x 16 to 48: three land at 16, 32 and 48. Max avoids dividing
            // by zero for a single drop.
            float x = 16 + i * (32f / Math.Max(1, drops - 1));
            p.Capsule(x + 3, 40, x - 2, 54, 2.2f, Drop);
        }
        // Painted after the drops so the cloud covers their rounded tops.
        p.Disc(22, 28, 10, cloud);
        p.Disc(36, 22, 13, cloud);
        p.Disc(46, 30, 9, cloud);
        p.Box(12, 28, 44, 11, 5, cloud);
    }
}
