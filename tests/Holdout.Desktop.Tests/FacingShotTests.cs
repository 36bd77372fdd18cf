using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Players;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.World;

namespace Holdout.Desktop.Tests;

/// <summary>
/// Leaving out the chunks' faces that face away from the camera before the draw keeps the picture: the
/// play scene by a forest on the server's own map, with a tree top faded over the player, drawn both ways.
/// </summary>
public class FacingShotTests
{
    private const int Me = 1;

    /// <summary>Beside the forest the window's measurement stands in, where about three hundred trees are in view.</summary>
    private const float X = 520, Z = 520;

    private static EngineHost PlayScene()
    {
        var map = new WorldMap(16, 64, 20261223);
        var host = GameClient.Create(new Log(), new Holdout.Game.Net.ClientSettings { ServerPort = 9 });
        host.Tick(1f / 60f);
        var online = host.Find("网络系统基础")!.GetComponent<Holdout.Game.Net.OnlineSystem>()!;
        void Receive(byte[] payload, int head) => online.ParseCommand(head, payload, payload.Length);
        PlayerManager.myID = Me;
        var roster = host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;
        roster.addPlayerInfo(new Player { ID = Me, PosX = X, PosY = 1, PosZ = Z, HP = 100, MaxHP = 100, nick = "幸存者" });
        host.Scenes.LoadSceneNow("GameScene");
        host.Tick(1f / 60f);
        Receive(new MapSize(16, 64).ToPayload(), ServerHead.MapSize);
        host.Tick(1f / 60f);
        int mx = (int)X / 16, mz = (int)Z / 16;
        for (int cz = mz - 1; cz <= mz + 1; cz++)
            for (int cx = mx - 1; cx <= mx + 1; cx++)
            {
                var (x0, z0, tiles) = map.Chunk(cx, cz);
                Receive(new ChunkData(x0, z0, tiles).ToPayload(), ServerHead.ChunkData);
            }
        for (int i = 0; i < 70; i++) host.Tick(1f / 60f);
        host.Find("UI/断网窗口")?.SetActive(false);
        return host;
    }

    [Fact]
    public void The_picture_is_the_same_with_the_faces_away_left_out_and_far_fewer_triangles_are_drawn() => GameThread.Run(() =>
    {
        var host = PlayScene();
        using var all = new SceneShot(host, leaveOutFacesAway: false);
        all.RunOneFrame();
        using var facing = new SceneShot(host, leaveOutFacesAway: true);
        facing.RunOneFrame();

        var before = StbImageSharp.ImageResult.FromMemory(all.Png!, StbImageSharp.ColorComponents.RedGreenBlue).Data;
        var after = StbImageSharp.ImageResult.FromMemory(facing.Png!, StbImageSharp.ColorComponents.RedGreenBlue).Data;
        int differ = 0;
        for (int i = 0; i < before.Length; i += 3)
            if (before[i] != after[i] || before[i + 1] != after[i + 1] || before[i + 2] != after[i + 2]) differ++;
        Assert.Equal(0, differ);
        // A box seen from above shows its top and at most two sides of four; the ground's strips all face up.
        Assert.True(all.ChunkTriangles > 10_000, $"{all.ChunkTriangles} triangles of the cells in view");
        Assert.InRange(facing.ChunkTriangles, all.ChunkTriangles / 2, all.ChunkTriangles * 2 / 3);
    });
}
