using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Enemies;
using Holdout.Game.Players;
using Holdout.Game.UI;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.World;
using StbImageSharp;

namespace Holdout.Desktop.Tests;

/// <summary>
/// The play scene with zombies of every type walking at the local player, their bars shown, drawn by the
/// real renderers: the figures cost one draw however many there are. With HOLDOUT_ZOMBIE_SHOTS set to a
/// folder, the pictures of day and night are written there (that is how docs/zombies-*.png are made).
/// </summary>
public class ZombieShotTests
{
    private const int Me = 1;
    private static readonly WorldMap Map = new(16, 64, 20261223);
    internal static readonly (float X, float Z) Open = OpenGround();

    /// <summary>A meadow near the map's middle: ten tiles every way of walkable ground, so nothing hides the figures.</summary>
    private static (float X, float Z) OpenGround() => Holdout.Desktop.Tests.OpenGround.Near(Map, 10);

    /// <summary>The play scene on the server's own map around the player, at a time of day, with zombies closing in (and the warnings of them when asked).</summary>
    internal static EngineHost PlayScene(int zombies, int minute, bool warnings = false)
    {
        var host = GameClient.Create(new Log(), new Holdout.Game.Net.ClientSettings { ServerPort = 9 });
        host.Tick(1f / 60f);
        var online = host.Find("网络系统基础")!.GetComponent<Holdout.Game.Net.OnlineSystem>()!;
        void Receive(byte[] payload, int head) => online.ParseCommand(head, payload, payload.Length);
        PlayerManager.myID = Me;
        var roster = host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;
        float X = Open.X, Z = Open.Z;
        roster.addPlayerInfo(new Player { ID = Me, PosX = X, PosY = 1, PosZ = Z, HP = 72, MaxHP = 100, nick = "幸存者" });
        host.Scenes.LoadSceneNow("GameScene");
        host.Tick(1f / 60f);

        Receive(new MapSize(16, 64).ToPayload(), ServerHead.MapSize);
        host.Tick(1f / 60f); // the streamer learns which chunks are the player's
        int mx = (int)X / 16, mz = (int)Z / 16;
        for (int cz = mz - 1; cz <= mz + 1; cz++)
            for (int cx = mx - 1; cx <= mx + 1; cx++)
            {
                var (x0, z0, tiles) = Map.Chunk(cx, cz);
                Receive(new ChunkData(x0, z0, tiles).ToPayload(), ServerHead.ChunkData);
            }
        Receive(new WeatherState(minute, 0).ToPayload(), ServerHead.WeatherState);

        // A ring of zombies of every type, walking in from 4 to 9 m.
        var kinds = EnemyCatalogue.Default.Kinds;
        for (int i = 0; i < zombies; i++)
        {
            var kind = kinds[i % kinds.Count];
            float angle = i * 2.4f, d = 4f + i % 6;
            float zx = X + MathF.Cos(angle) * d, zz = Z + 2 + MathF.Sin(angle) * d * 0.6f;
            Receive(new EnemyInfo(100 + i, kind.Id, kind.Name, 1, zx, 1, zz, 0, kind.Health, kind.Health - i * 13 % kind.Health / 2, kind.Speed).ToPayload(), ServerHead.EnemyInfo);
        }
        host.Tick(1f / 60f);
        for (int i = 0; i < zombies; i++)
        {
            var node = host.Find("敌人列表/" + (100 + i))!;
            var p = node.Position;
            var toward = p + Vector3.Normalize(new Vector3(X - p.X, 0, Z - p.Z)) * 1.5f;
            var kind = kinds[i % kinds.Count];
            Receive(new EnemyInfo(100 + i, kind.Id, kind.Name, 1, toward.X, 1, toward.Z, 0, kind.Health, kind.Health - i * 13 % kind.Health / 2, kind.Speed).ToPayload(), ServerHead.EnemyInfo);
            node.Child("信息栏")!.GetComponent<EnemyUI>()!.ShowInfo(30);
        }
        Receive(new EnemyStateChange(100, 1).ToPayload(), ServerHead.EnemyStateChange);
        host.Find("玩家列表/" + Me)?.Child("信息栏")?.GetComponent<PlayerHealthBar>()?.ShowInfo(30);
        // Past the streamer's second look, which finds the ground complete.
        for (int i = 0; i < 70; i++) host.Tick(1f / 60f);
        // No server here: the picture leaves out the window that says so, and, unless asked, the warnings of
        // zombies after the player, whose pictures are their own (ZombieWarningShotTests).
        host.Find("UI/断网窗口")?.SetActive(false);
        if (!warnings) host.Find(Holdout.Game.Scenes.ZombieWarningBuilder.CanvasName)?.SetActive(false);
        return host;
    }

    private static SceneShot Shoot(EngineHost host)
    {
        var game = new SceneShot(host);
        game.RunOneFrame();
        Assert.NotNull(game.Png);
        return game;
    }

    [Fact]
    public void Zombies_of_every_type_close_in_by_day_and_night_and_their_figures_cost_one_draw_however_many() => GameThread.Run(DrawZombiesByDayAndNight);

    private static void DrawZombiesByDayAndNight()
    {
        string? keep = Environment.GetEnvironmentVariable("HOLDOUT_ZOMBIE_SHOTS");
        var counts = new List<(int Figures, int Meshes, int All)>();
        foreach (var (zombies, minute, name) in new[] { (10, 720, "zombies-day.png"), (200, 720, ""), (10, 1320, "zombies-night.png") })
        {
            var host = PlayScene(zombies, minute);
            Assert.Equal(zombies, EnemySystem.EnemyList.Count);
            using var game = Shoot(host);
            if (zombies == 10 && minute == 720) counts.Add((game.FigureDraws, game.MeshDraws, game.AllDraws));
            if (zombies == 200) counts.Add((game.FigureDraws, game.MeshDraws, game.AllDraws));
            if (!string.IsNullOrEmpty(keep) && name.Length > 0) File.WriteAllBytes(Path.Combine(keep, name), game.Png!);

            // The zombies' green bars show around the middle of the picture.
            var image = ImageResult.FromMemory(game.Png!, ColorComponents.RedGreenBlue);
            int green = 0;
            for (int y = 100; y < 620; y++)
                for (int x = 300; x < 980; x++)
                {
                    int i = (y * image.Width + x) * 3;
                    if (image.Data[i + 1] > 150 && image.Data[i] < 150 && image.Data[i + 2] < 90) green++;
                }
            int at = (360 * image.Width + 640) * 3;
            Assert.True(green > 200, $"{green} bar pixels with {zombies} zombies at minute {minute}; middle ({image.Data[at]}, {image.Data[at + 1]}, {image.Data[at + 2]})");
        }
        // Ten zombies or two hundred: the figures are one merged draw, the scene's draws do not grow, and
        // the bars (shapes, regular and bold texts, each in its own run) grow by no more than a draw or two.
        Assert.Equal(1, counts[0].Figures);
        Assert.Equal(1, counts[1].Figures);
        Assert.Equal(counts[0].Meshes, counts[1].Meshes);
        int fewUi = counts[0].All - counts[0].Meshes, manyUi = counts[1].All - counts[1].Meshes;
        Assert.True(manyUi <= fewUi + 2, $"the UI took {fewUi} draws with 10 zombies and {manyUi} with 200");
    }
}
