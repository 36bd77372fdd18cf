using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Players;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.World;

namespace Holdout.Desktop.Tests;

/// <summary>
/// Leaving out the chunks' faces that face away from the camera, those inside tree tops that do not fade,
/// and, while the camera stands still, those hidden behind boxes, before the draw keeps the picture: the
/// play scene by a forest on the server's own map, with a tree top faded over the player, drawn both ways.
/// Each is drawn at the farthest zoom, the camera at the scene's full height, which the figures were
/// measured at, and at the zoom a play starts at, nearer and with fewer cells in view.
/// </summary>
public class FacingShotTests
{
    private const int Me = 1;

    private static readonly WorldMap Map = new(16, 64, 20261223);

    /// <summary>
    /// By the forest the window's measurement stands in, where about three hundred trees are in view: just
    /// north of a tree, so that its top stands between the camera and the player and fades.
    /// </summary>
    private static (float X, float Z) ByATree()
    {
        for (int z = 520; z < 536; z++)
            for (int x = 512; x < 528; x++)
                if (TileCatalogue.Default.At(Map[x, z])?.Kind == "tree") return (x, z + 0.2f);
        throw new InvalidOperationException("no tree in the chunk");
    }

    private static EngineHost PlayScene(float zoom)
    {
        var (px, pz) = ByATree();
        var map = Map;
        var host = GameClient.Create(new Log(), new Holdout.Game.Net.ClientSettings { ServerPort = 9 });
        host.Tick(1f / 60f);
        var online = host.Find("网络系统基础")!.GetComponent<Holdout.Game.Net.OnlineSystem>()!;
        void Receive(byte[] payload, int head) => online.ParseCommand(head, payload, payload.Length);
        PlayerManager.myID = Me;
        var roster = host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;
        roster.addPlayerInfo(new Player { ID = Me, PosX = px, PosY = 1, PosZ = pz, HP = 100, MaxHP = 100, nick = "幸存者" });
        host.Scenes.LoadSceneNow("GameScene");
        host.MainCamera!.Node.GetComponent<CameraMove>()!.Zoom = zoom;
        host.Tick(1f / 60f);
        Receive(new MapSize(16, 64).ToPayload(), ServerHead.MapSize);
        host.Tick(1f / 60f);
        int mx = (int)px / 16, mz = (int)pz / 16;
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

    /// <summary>The zooms drawn at, with the fewest triangles of the cells in view there.</summary>
    public static TheoryData<float, int> Zooms => new()
    {
        { CameraMove.MaxZoom, 10_000 },
        { CameraMove.DefaultZoom, 4_000 },
    };

    [Theory]
    [MemberData(nameof(Zooms))]
    public void The_picture_is_the_same_with_the_faces_away_left_out_and_far_fewer_triangles_are_drawn(float zoom, int fewestTriangles) => GameThread.Run(() =>
    {
        var host = PlayScene(zoom);
        using var all = new SceneShot(host, leaveOutUnseenFaces: false);
        all.RunOneFrame();
        using var facing = new SceneShot(host, leaveOutUnseenFaces: true);
        facing.RunOneFrame();

        Assert.Equal(0, PictureDiff.Count(all.Png!, facing.Png!));
        Assert.True(facing.FadedParts >= 1, "no tree top faded over the player");
        // A box seen from above shows its top and at most two sides of four; the ground's strips all face up.
        Assert.True(all.ChunkTriangles > fewestTriangles, $"{all.ChunkTriangles} triangles of the cells in view");
        Assert.InRange(facing.ChunkTriangles, all.ChunkTriangles / 2, all.ChunkTriangles * 2 / 3);
    });

    /// <summary>
    /// Pixels that differ by more than two levels in a channel. The HUD is laid over
    /// the world as a picture in a frame like the one before, which the blends' rounding can set a level or
    /// two off where see-through layers overlap, against the frame that drew it quad by quad.
    /// </summary>
    private static int Differing(byte[] pngA, byte[] pngB) => PictureDiff.Count(pngA, pngB, tolerance: 2);

    [Theory]
    [InlineData(CameraMove.MaxZoom)]
    [InlineData(CameraMove.DefaultZoom)]
    public void While_the_camera_stands_still_the_faces_are_not_written_again_and_once_it_moves_they_are(float zoom) => GameThread.Run(() =>
    {
        var host = PlayScene(zoom);
        using var shot = new SceneShot(host);
        shot.RunOneFrame();
        var first = shot.Png!;
        Assert.InRange(shot.ChunkListsWritten, 1, 9);

        shot.RunOneFrame();
        Assert.Equal(0, shot.ChunkListsWritten);
        Assert.Equal(0, Differing(first, shot.Png!));

        // A step aside: every chunk in view sees its faces from elsewhere, and the picture is a fresh renderer's.
        host.MainCamera!.Node.Position += new System.Numerics.Vector3(0.4f, 0f, 0f);
        shot.RunOneFrame();
        Assert.InRange(shot.ChunkListsWritten, 1, 9);
        using var fresh = new SceneShot(host);
        fresh.RunOneFrame();
        Assert.Equal(0, Differing(fresh.Png!, shot.Png!));
        Assert.NotEqual(0, Differing(first, shot.Png!));
    });

    [Theory]
    [InlineData(CameraMove.MaxZoom)]
    [InlineData(CameraMove.DefaultZoom)]
    public void Standing_still_the_faces_hidden_behind_boxes_are_left_out_with_the_same_picture_and_a_step_draws_them_all_again(float zoom) => GameThread.Run(() =>
    {
        var host = PlayScene(zoom);
        using var shot = new SceneShot(host);
        shot.RunOneFrame();
        var first = shot.Png!;
        int all = shot.ChunkTriangles;

        // The second frame like the first works out what the boxes hide, the third draws the same again.
        for (int frame = 2; frame <= 3; frame++)
        {
            shot.RunOneFrame();
            Assert.Equal(0, Differing(first, shot.Png!));
            Assert.Equal(0, shot.ChunkListsWritten);
            Assert.InRange(shot.ChunkTriangles, all * 3 / 5, all * 19 / 20);
            Assert.True(shot.FadedParts >= 1, "no tree top faded over the player");
        }

        host.MainCamera!.Node.Position += new System.Numerics.Vector3(0.4f, 0f, 0f);
        shot.RunOneFrame();
        using var fresh = new SceneShot(host);
        fresh.RunOneFrame();
        Assert.Equal(fresh.ChunkTriangles, shot.ChunkTriangles);
        Assert.Equal(0, Differing(fresh.Png!, shot.Png!));
    });
}
