using Holdout.Game.Net;
using Holdout.Game.Scenes;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;
using StbImageSharp;

namespace Holdout.Desktop.Tests;

/// <summary>
/// The zombie warning drawn by the real renderers: zombies after the player from above and from the right
/// of the screen and one at its side get red markers at the edges toward them, a wanderer none. With
/// HOLDOUT_ZOMBIE_SHOTS set to a folder the picture is written there (docs/zombie-warning.png).
/// </summary>
public class ZombieWarningShotTests
{
    [Fact]
    public void Zombies_after_the_player_show_red_markers_at_the_screens_edges_toward_them() => GameThread.Run(DrawWarnings);

    private static void DrawWarnings()
    {
        var host = ZombieShotTests.PlayScene(0, 780, warnings: true);
        var online = host.Find("网络系统基础")!.GetComponent<OnlineSystem>()!;
        var (x, z) = ZombieShotTests.Open;
        var kinds = EnemyCatalogue.Default.Kinds;
        // (type, bearing from the player, metres, speed): after it from the north, from the east and at its
        // side; one strolling by in the north-east.
        var zombies = new (int Type, float Bearing, float Metres, float Speed)[]
        {
            (0, 0f, 24f, kinds[0].Speed), (1, 95f, 28f, kinds[1].Speed), (2, 230f, 3.5f, kinds[2].Speed), (0, 40f, 26f, kinds[0].WanderSpeed),
        };
        for (int report = 0; report < 4; report++)
        {
            for (int i = 0; i < zombies.Length; i++)
            {
                var (type, bearing, metres, speed) = zombies[i];
                float r = bearing * MathF.PI / 180f, d = metres - report * 0.3f;
                var kind = kinds[type];
                var info = new EnemyInfo(300 + i, type, kind.Name, 1, x + MathF.Sin(r) * d, 1, z + MathF.Cos(r) * d, (int)(bearing + 180f) % 360, kind.Health, kind.Health, speed).ToPayload();
                online.ParseCommand(ServerHead.EnemyInfo, info, info.Length);
            }
            for (int f = 0; f < 12; f++) host.Tick(1f / 60f);
        }
        var markers = host.Find(ZombieWarningBuilder.CanvasName)!.GetComponent<Holdout.Game.UI.ZombieWarning>()!.Markers;
        Assert.Equal(3, markers.Count(m => m.ActiveInHierarchy));

        // No server here: the window that says so, back with the frames since, stays out of the picture.
        host.Find("UI/断网窗口")?.SetActive(false);
        using var game = new SceneShot(host);
        game.RunOneFrame();
        Assert.NotNull(game.Png);
        string? keep = Environment.GetEnvironmentVariable("HOLDOUT_ZOMBIE_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.WriteAllBytes(Path.Combine(keep, "zombie-warning.png"), game.Png!);

        // The markers' red: along the top edge, along the right edge, and nowhere along the bottom right,
        // where nothing is after the player.
        var image = ImageResult.FromMemory(game.Png!, ColorComponents.RedGreenBlue);
        int Red(int x0, int y0, int x1, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int px = x0; px < x1; px++)
                {
                    int i = (y * image.Width + px) * 3;
                    if (image.Data[i] > 110 && image.Data[i + 1] < 45 && image.Data[i + 2] < 45) n++;
                }
            return n;
        }
        Assert.True(Red(440, 0, 840, 90) > 150, "no marker at the top edge");
        Assert.True(Red(1170, 180, 1280, 540) > 150, "no marker at the right edge");
        Assert.True(Red(700, 630, 1280, 720) < 20, "a marker where no zombie comes from");
    }
}
