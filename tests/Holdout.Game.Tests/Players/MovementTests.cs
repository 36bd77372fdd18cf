/*
 * Covers movement from the stick to the screen: the local player's steps and the reports sent for
 * them, the server's lock and light messages, the smoothing of remote players, the camera that
 * follows, and the batching of many figures. The local tests start from Walker, set the stick, run
 * frames of a fixed length and then read the node, the player record or the sent frames. The
 * remote tests call PlayerManager.MoveStep directly on a node and a record, with no scene. CanMove
 * and NetTimeDelay are static, so the tests that change them also set them back.
 */
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Game.Net;
using Holdout.Game.Players;
using Holdout.Game.Tests.World;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Tests.Players;

public class MovementTests
{
    /// <summary>
    /// Two frames have to run before the player's node can be found. TakeSent then discards what
    /// starting up has sent, so a test sees just its own traffic. The caller owns the scene and
    /// disposes it.
    /// </summary>
    private static (PlayScene Play, Node Me) Walker()
    {
        var play = new PlayScene(40.5f, 40.5f);
        play.Me.HP = 100;
        play.Frame(2);
        var me = play.Host.Find("玩家列表/3")!;
        me.Position = new Vector3(40.5f, 1, 40.5f);
        play.TakeSent();
        return (play, me);
    }

    /// <summary>
    /// Takes the sent frames out of the queue, so each call returns the reports since the last one.
    /// A payload that cannot be read becomes a default report and still counts.
    /// </summary>
    private static List<MoveReport> Reports(PlayScene play) =>
        play.TakeSent().Where(f => f.Head == ClientHead.MoveReport).Select(f => MoveReport.TryRead(f.Payload, out var r) ? r : default).ToList();

    /// <summary>
    /// The dead zone applies to each axis and not to the length: (-0.09, 0.09) is about 0.127 long
    /// and still does not walk. Exactly 0.1 on one axis does.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.05f, false)]
    [InlineData(0f, 0.1f, true)]
    [InlineData(0.1f, 0f, true)]
    [InlineData(-0.09f, 0.09f, false)]
    public void The_joystick_has_a_dead_zone_of_a_tenth(float x, float y, bool walks)
    {
        var (play, me) = Walker();
        using var _ = play;
        play.Host.Input.StickAxis = new Vector2(x, y);
        var before = me.Position;
        play.Frame(5, 0.02f);
        Assert.Equal(walks, me.Position != before);
        Assert.Equal(walks ? 2f : 0f, play.Me.Speed);
    }

    [Theory]
    [InlineData(0f, 0.5f, 0f, 0f, 1f)]
    [InlineData(0.5f, 0f, 90f, 1f, 0f)]
    [InlineData(0f, -0.5f, 180f, 0f, -1f)]
    [InlineData(-0.5f, 0f, 270f, -1f, 0f)]
    public void The_four_directions_walk_at_two_metres_a_second(float x, float y, float yaw, float dx, float dz)
    {
        var (play, me) = Walker();
        using var _ = play;
        play.Host.Input.StickAxis = new Vector2(x, y);
        // This frame starts the walk and the next one is measured: 2 metres a second for 0.02
        // seconds is 0.04 metres. The stick is at half its travel, so its strength does not scale
        // the speed.
        play.Frame(1, 0.02f);
        var start = me.Position;
        play.Frame(1, 0.02f);
        var step = me.Position - start;
        Assert.Equal(0.04f * dx, step.X, 3);
        Assert.Equal(0.04f * dz, step.Z, 3);
        Assert.Equal(1f, me.Position.Y);
        // Yaw counts from +Z towards +X, so 90 faces +X and 180 faces -Z.
        Assert.Equal(yaw, me.EulerAngles.Y, 0);
        Assert.True(me.Child("角色模型")!.GetComponent<Animator>()!.GetBool("Walk"));
    }

    [Fact]
    public void Starting_and_stopping_report_at_once_and_walking_straight_reports_about_every_twentieth_of_a_second()
    {
        var (play, me) = Walker();
        using var _ = play;
        play.Host.Input.StickAxis = new Vector2(0, 1);
        play.Frame(2, 0.02f);
        var start = Reports(play);
        Assert.NotEmpty(start);
        Assert.Equal(2f, start[0].Speed, 3);
        // A walking report aims 0.3 metres ahead of the current position in the walking direction,
        // here +Z, so X stays the same.
        Assert.Equal(start[0].CurrentZ + 0.3f, start[0].TargetZ, 2);
        Assert.Equal(start[0].CurrentX, start[0].TargetX, 3);

        play.Frame(50, 0.02f); // one second of walking straight
        int straight = Reports(play).Count;
        // One report per 0.05 seconds would make 20. A report can go out only on a frame, so with
        // 0.02 second frames the gap may stretch to 0.06 and give about 17. The range admits both.
        Assert.InRange(straight, 12, 26);

        play.Host.Input.StickAxis = Vector2.Zero;
        play.Frame(2, 0.02f);
        var stop = Reports(play);
        // The stop report has its target at the current position, so it asks for no further
        // walking.
        Assert.Contains(stop, r => r.Speed == 0 && r.TargetX == r.CurrentX && r.TargetZ == r.CurrentZ);
        play.Frame(20, 0.02f);
        // The stop reports were taken out above, so this shows that twenty idle frames send
        // nothing more.
        Assert.Empty(Reports(play));
        Assert.Equal(me.Position.Z, play.Me.PosZ, 3);
    }

    [Fact]
    public void While_locked_the_node_turns_and_reports_but_stays_and_a_dead_player_reports_nothing()
    {
        var (play, me) = Walker();
        using var _ = play;
        // 0 forbids walking and 1 allows it again.
        var lockMessage = new MoveLock(0).ToPayload();
        play.Online.ParseCommand(ServerHead.MoveLock, lockMessage, lockMessage.Length);
        Assert.False(MyPlayerController.CanMove);
        var before = me.Position;
        play.Host.Input.StickAxis = new Vector2(1, 0);
        play.Frame(5, 0.02f);
        Assert.Equal(before, me.Position);
        // Turning is not held back by the lock: a stick to the right still faces the node to +X,
        // and the new facing is reported.
        Assert.Equal(90f, me.EulerAngles.Y, 0);
        Assert.NotEmpty(Reports(play));

        // CanMove is static and outlives this scene, so the lock is lifted before the test ends.
        var unlock = new MoveLock(1).ToPayload();
        play.Online.ParseCommand(ServerHead.MoveLock, unlock, unlock.Length);
        Assert.True(MyPlayerController.CanMove);

        play.Me.HP = 0;
        play.Host.Input.StickAxis = Vector2.Zero;
        play.Frame(5, 0.02f);
        play.Host.Input.StickAxis = new Vector2(0, 1);
        play.Frame(5, 0.02f);
        // The queue was last emptied before HP fell to zero, so this covers both releasing the
        // stick and pushing it again.
        Assert.Empty(Reports(play));
    }

    [Fact]
    public void The_flashlight_button_asks_the_server_and_changes_nothing_locally()
    {
        var (play, _) = Walker();
        using var __ = play;
        var controller = play.Host.Find("玩家控制器")!.GetComponent<MyPlayerController>()!;
        controller.changeLight();
        var sent = play.TakeSent().Single(f => f.Head == ClientHead.LightToggle);
        Assert.True(LightToggle.TryRead(sent.Payload, out var t));
        // The light is off, so the request asks for on. The record stays off because no answer
        // from the server is fed in.
        Assert.True(t.On);
        Assert.False(play.Me.OpenLight);
    }

    /// <summary>
    /// Without delay the step is 2 * 0.02 = 0.04. At 500 milliseconds it is 0.06, which is 3 metres
    /// a second in place of 2. The target is a full metre away, so arrival does not shorten either
    /// step.
    /// </summary>
    [Theory]
    [InlineData(2f, 0L, 0.04f)]
    [InlineData(2f, 500L, 0.06f)]
    public void A_remote_node_moves_at_its_speed_plus_the_catch_up_for_the_delay(float speed, long delay, float expected)
    {
        var node = new Node("5");
        node.AddChild("角色模型").AddComponent(new Animator { Controller = Holdout.Game.Scenes.PlayerTemplate.Controller() });
        node.Position = new Vector3(0, 1, 0);
        var record = new Player { ID = 5, PosX = 1, PosZ = 0, Speed = speed };
        long keep = OnlineSystem.NetTimeDelay;
        OnlineSystem.NetTimeDelay = delay;
        // The finally block restores the static delay even if MoveStep throws, since other tests
        // read the same field.
        try { PlayerManager.MoveStep(record, node, 0.02f); }
        finally { OnlineSystem.NetTimeDelay = keep; }
        Assert.Equal(expected, node.Position.X, 4);
    }

    [Fact]
    public void A_remote_node_arrives_without_overshooting_glides_after_stopping_and_turns_fast()
    {
        var node = new Node("5");
        node.AddChild("角色模型").AddComponent(new Animator { Controller = Holdout.Game.Scenes.PlayerTemplate.Controller() });
        node.AddComponent(new Holdout.Engine.Audio.AudioSource { Clip = "脚步", Loop = true });
        node.Position = new Vector3(0, 1, 0);
        // A gap of 0.005 on both axes counts as arrived: the node stays exactly where it is and
        // the footsteps are off, although the speed is still 2.
        var record = new Player { ID = 5, PosX = 0.005f, PosZ = 0.005f, Speed = 2, Rotation = 0 };
        PlayerManager.MoveStep(record, node, 0.02f);
        Assert.Equal(new Vector3(0, 1, 0), node.Position);
        Assert.False(node.GetComponent<Holdout.Engine.Audio.AudioSource>()!.Enabled);

        // At speed 2 a tenth of a second could carry the node 0.2 metres, but the gap is 0.03, so
        // it must land on the target.
        record.PosX = 0.03f;
        PlayerManager.MoveStep(record, node, 0.1f);
        Assert.Equal(0.03f, node.Position.X, 5);

        record.PosX = 0.53f;
        // With speed 0 and half a metre left, the node still covers 0.2 metres in a tenth of a
        // second, from 0.03 to 0.23, and its footsteps sound while it glides.
        record.Speed = 0;
        PlayerManager.MoveStep(record, node, 0.1f);
        Assert.Equal(0.23f, node.Position.X, 3);
        Assert.True(node.GetComponent<Holdout.Engine.Audio.AudioSource>()!.Enabled);

        record.Rotation = 90;
        int frames = 0;
        // The count ends the loop if the node never turns. A quarter turn has to come within half
        // a degree in three frames at most, a twentieth of a second.
        while (MathF.Abs(node.EulerAngles.Y - 90f) > 0.5f && frames < 10)
        {
            PlayerManager.MoveStep(record, node, 1f / 60f);
            frames++;
        }
        Assert.InRange(frames, 1, 3);
    }

    [Fact]
    public void Reports_for_the_local_player_or_a_player_without_a_node_change_nothing()
    {
        var (play, _) = Walker();
        using var __ = play;
        play.Roster.addPlayerInfo(new Player { ID = 8, PosX = 5, PosZ = 5 });
        // The report carries 5, 5 as the current position and 9, 9 as the target. The record takes
        // the target, as the last assertion shows.
        var report = new PlayerSyncMove(8, 5, 5, 9, 9, 90, 2).ToPayload();
        play.Online.ParseCommand(ServerHead.PlayerSyncMove, report, report.Length);
        Assert.Equal(5f, play.Roster.PlayerList[8].PosX); // its node is made on the next pass
        var mine = new PlayerSyncMove(3, 1, 1, 1, 1, 0, 2).ToPayload();
        play.Online.ParseCommand(ServerHead.PlayerSyncMove, mine, mine.Length);
        // The report for player 3, the local one, carries speed 2, but local movement is not
        // overwritten by it.
        Assert.Equal(0f, play.Me.Speed);
        // This frame makes the node of player 8, after which the very same bytes take effect.
        play.Frame();
        play.Online.ParseCommand(ServerHead.PlayerSyncMove, report, report.Length);
        Assert.Equal((9f, 9f, 2f), (play.Roster.PlayerList[8].PosX, play.Roster.PlayerList[8].PosZ, play.Roster.PlayerList[8].Speed));
    }
}

/// <summary>
/// Checks the follow rule by moving the camera away from its place and measuring how much of the
/// gap is closed after one short frame and after thirty more.
/// </summary>
public class CameraFollowTests
{
    [Fact]
    public void The_camera_closes_most_of_the_gap_to_four_behind_the_player_leading_with_the_joystick()
    {
        using var play = new PlayScene(40.5f, 40.5f);
        var camera = play.Host.MainCamera!.Node;
        // At the farthest zoom the rule's distances are its own, and the camera keeps the scene's height; it
        // starts at the starting zoom's, lower, and has risen to it within a second.
        camera.GetComponent<CameraMove>()!.Zoom = CameraMove.MaxZoom;
        play.Frame(60);
        var player = play.Host.Find("玩家列表/3")!;
        float height = camera.Position.Y;
        Assert.Equal(Holdout.Game.Scenes.GameSceneBuilder.CameraHeight, height, 3);
        var before = camera.EulerAngles;
        // With the camera at the origin of X and Z the gap equals the target itself, so a player
        // at X 40.5 puts it at 24.3 after one frame.
        camera.Position = new Vector3(0, height, 0);
        play.Frame(1, 0.01f);
        // One frame closes 60% of the gap to (player.x, height, player.z - 4).
        Assert.Equal(player.Position.X * 0.6f, camera.Position.X, 2);
        Assert.Equal((player.Position.Z - 4f) * 0.6f, camera.Position.Z, 2);
        Assert.Equal(height, camera.Position.Y);
        // If every frame leaves 40% of the gap, the 14.6 metres still open along Z fall below a
        // centimetre within eight frames.
        play.Frame(30, 0.01f);
        Assert.Equal(player.Position.Z - 4f, camera.Position.Z, 1);
        // The camera follows by moving alone; its angles stay as the scene set them.
        Assert.Equal(before, camera.EulerAngles);
    }
}

/// <summary>
/// Builds a bare engine scene with 200 copies of the player template and checks that FrameBatch
/// gathers their parts into one mesh.
/// </summary>
public class FigureBatchTests
{
    [Fact]
    public void Two_hundred_figures_merge_into_one_mesh_each_frame()
    {
        var world = new Holdout.Engine.Core.EngineHost();
        world.Scenes.Register("T", s => s.CreateNode("玩家列表"));
        world.Scenes.LoadSceneNow("T");
        var list = world.Find("玩家列表")!;
        var template = Holdout.Game.Scenes.PlayerTemplate.Build();
        for (int i = 0; i < 200; i++)
            world.Instantiate(template, new Vector3(i, 1, 0), Quaternion.Identity, list, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var batch = new Holdout.Engine.Rendering.FrameBatch();
        batch.Build(world.Lists.MeshRenderers);
        var parts = new List<Holdout.Engine.Rendering.MeshRenderer>();
        template.GetComponentsInChildren(parts);
        // The expected number is counted on the template with the batch's own filter, so it
        // follows changes to the figure's parts.
        int partsPerFigure = parts.Count(Holdout.Engine.Rendering.FrameBatch.Takes);
        Assert.Equal(200 * partsPerFigure, batch.Count);
        Assert.Equal(batch.Count * 24, batch.Mesh.VertexCount);
        // The lamp of the (switched off) flashlight is not part of it, nor any renderer of its own mesh.
        Assert.All(world.Lists.MeshRenderers.Where(Holdout.Engine.Rendering.FrameBatch.Takes), r => Assert.True(r.DynamicBatch));

        list.Child("0")!.Position = new Vector3(50, 1, 50);
        // Building again on the same batch starts afresh: the count stays at 200 figures' worth
        // and does not double, and the figure that moved away is still in it.
        batch.Build(world.Lists.MeshRenderers);
        Assert.Equal(200 * partsPerFigure, batch.Count);
    }
}
