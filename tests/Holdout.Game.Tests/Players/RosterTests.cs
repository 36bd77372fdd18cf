/*
 * Checks how server messages become player records and how records become scene nodes. Receive
 * passes a payload to ParseCommand, which changes the records in PlayerManager at once, while
 * nodes are made in a later frame of the play scene. Tests therefore enter that scene, receive,
 * run frames and then look up nodes by id under the player list. The local player's id is the
 * static myID, which tests that need a local player set themselves or take from a login result.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Game.Players;
using Holdout.Game.Tests.Accounts;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Tests.Players;

public class RosterTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so records and scene start fresh;
    /// the static myID does not.
    /// </summary>
    private readonly LoginScreen client = new(new FakePlatform());

    private PlayerManager Roster => client.Host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;

    private void Receive(int head, byte[] payload) => client.Online.ParseCommand(head, payload, payload.Length);

    /// <summary>
    /// The sync argument is the sequence number that decides whether an update is merged. The
    /// heading is fixed at 45, which later checks rely on.
    /// </summary>
    private static PlayerInfo Info(int id, long sync, float x = 10.25f, float z = 20.5f, int hp = 90, string nick = "路人", bool light = false, int money = 100) =>
        new(id, x, 1f, z, hp, nick, 45f, 1, 11, 12, money, 10, sync, light, CanMove: true, 5, 120);

    private Node? NodeOf(int id) => client.Host.Find("玩家列表/" + id);

    /// <summary>
    /// Requests the scene and runs a frame; the scene's nodes are looked up only after this.
    /// </summary>
    private void EnterPlayScene()
    {
        client.Host.Scenes.LoadScene("GameScene");
        client.Frame();
    }

    [Fact]
    public void A_first_player_info_adds_a_record_whose_node_comes_on_the_next_pass_with_its_flashlight_after()
    {
        EnterPlayScene();
        Receive(ServerHead.PlayerInfo, Info(5, 1, light: true).ToPayload());
        Assert.True(Roster.PlayerList.ContainsKey(5));
        // Creation takes three stages: the record on receipt, the node in the next frame with its
        // flashlight still off, and the flashlight one frame later, although the message already
        // said it was on.
        Assert.Null(NodeOf(5));

        client.Frame();
        var node = NodeOf(5)!;
        Assert.Equal("OtherPlayer", node.Tag);
        Assert.Equal(new Vector3(10.25f, 1f, 20.5f), node.Position);
        Assert.False(node.Child("手电筒")!.ActiveSelf);
        foreach (var part in new[] { "信息栏", "角色模型", "当前武器" }) Assert.NotNull(node.Child(part));
        client.Frame();
        Assert.True(node.Child("手电筒")!.ActiveSelf);
    }

    [Fact]
    public void A_new_players_node_floats_its_name_over_the_head_in_front_of_the_camera()
    {
        EnterPlayScene();
        Receive(ServerHead.PlayerInfo, Info(6, 1, nick: "阿明").ToPayload());
        client.Frame();
        var bar = NodeOf(6)!.Child("信息栏")!;
        Assert.Equal("阿明", bar.Child("名字")!.GetComponent<Holdout.Engine.UI.Text>()!.Content);
        // The health part waits for its widget to show it.
        Assert.False(bar.Child("背景")!.ActiveSelf);
        var panel = bar.GetComponent<Holdout.Engine.UI.WorldPanel>()!;
        var camera = client.Host.MainCamera!;
        // Placing the camera 6 above and 8 behind the figure and aiming at it brings the name
        // panel into view. Screen Y grows downwards, so a smaller value means higher up.
        camera.Node.Position = NodeOf(6)!.Position + new Vector3(0, 6, -8);
        camera.Node.LookAt(NodeOf(6)!.Position);
        client.Frame();
        Assert.True(panel.Visible);
        // Over the head: above the figure's own projected point.
        var feet = camera.WorldToScreenPoint(NodeOf(6)!.Position, client.Host.ScreenWidth, client.Host.ScreenHeight);
        Assert.True(panel.ScreenPoint.Y < feet.Y);
    }

    [Fact]
    public void Later_updates_merge_into_the_same_record_by_sequence_number_leaving_a_remote_position_alone()
    {
        Receive(ServerHead.PlayerInfo, Info(5, 10).ToPayload());
        var record = Roster.PlayerList[5];
        // An equal sequence number is still merged, 10 after 10. Health, name, light and maximum
        // health are taken, while position, heading and money of a remote player stay as first
        // received.
        Receive(ServerHead.PlayerInfo, (Info(5, 10, x: 99, z: 99, hp: 40, nick: "改名", light: true, money: 7) with { MaxHP = 150, Rotation = 180 }).ToPayload());
        Assert.Same(record, Roster.PlayerList[5]);
        Assert.Equal((40, "改名", true, 150), (record.HP, record.nick.TrimEnd('\0'), record.OpenLight, record.MaxHP));
        Assert.Equal((10.25f, 20.5f, 45f, 100), (record.PosX, record.PosZ, record.Rotation, record.Money));

        // Number 9 is older than 10, so the whole update is dropped and the health stays 40.
        Receive(ServerHead.PlayerInfo, Info(5, 9, hp: 1).ToPayload());
        Assert.Equal(40, record.HP);
        Assert.Equal(10, record.CurSyncNum);
    }

    [Fact]
    public void The_local_record_keeps_its_position_and_heading_but_takes_money_and_permission()
    {
        PlayerManager.myID = 3;
        Roster.addPlayerInfo(new Player { ID = 3, PosX = 1, PosZ = 2, Rotation = 30, MaxHP = 100 });
        EnterPlayScene();
        client.Frame();
        var node = NodeOf(3)!;
        var before = node.Position;
        Receive(ServerHead.PlayerInfo, (Info(3, 4, x: 50, z: 60, money: 999) with { CanMove = false, TemporaryMoney = 8, MaxHP = 500 }).ToPayload());
        var me = Roster.PlayerList[3];
        // For the local player the maximum health of 500 in the message is ignored too, unlike for
        // a remote one, where it is taken.
        Assert.Equal((1f, 2f, 30f, 100), (me.PosX, me.PosZ, me.Rotation, me.MaxHP));
        Assert.Equal((999, 8, false), (me.Money, me.TemporaryMoney, me.CanMove));
        Assert.Equal(before, node.Position);
        var hud = client.Host.Find("UI")!.GetComponent<Holdout.Game.UI.GameUI>()!;
        // The server's view of position and heading is not lost: it goes to the HUD fields, while
        // the record and node keep their own.
        Assert.Equal((50f, 60f, 45f), (hud.x, hud.z, hud.rotation));
    }

    [Fact]
    public void Records_from_the_login_scene_get_nodes_in_the_first_play_frame_the_local_one_tagged_and_streamed_anew()
    {
        PlayerManager.myID = 3;
        // Chunk 4, 4 is wrong for position 8, 8, which lies in chunk 0, 0, so the check below can
        // pass only if the chunk was worked out again.
        Roster.addPlayerInfo(new Player { ID = 3, PosX = 8, PosY = 1, PosZ = 8, BlockX = 4, BlockZ = 4 });
        Receive(ServerHead.PlayerInfo, Info(4, 1).ToPayload());
        EnterPlayScene();
        client.Frame();
        Assert.Equal("MyPlayer", NodeOf(3)!.Tag);
        // The new node set the chunk to -1, -1, so streaming saw a new chunk and worked it out afresh.
        Assert.Equal((0, 0), (Roster.PlayerList[3].BlockX, Roster.PlayerList[3].BlockZ));
        Assert.Equal("OtherPlayer", NodeOf(4)!.Tag);
    }

    [Fact]
    public void The_server_places_a_player_at_walking_height()
    {
        PlayerManager.myID = 3;
        Roster.addPlayerInfo(new Player { ID = 3 });
        EnterPlayScene();
        client.Frame();
        // The message carries X and Z only; the node's height is set to 1.
        Receive(ServerHead.PlayerPosition, new PlayerPosition(3, 12.5f, -4f).ToPayload());
        Assert.Equal(new Vector3(12.5f, 1f, -4f), NodeOf(3)!.Position);
        Assert.Equal((12.5f, -4f), (Roster.PlayerList[3].PosX, Roster.PlayerList[3].PosZ));
        Receive(ServerHead.PlayerPosition, new PlayerPosition(77, 1, 1).ToPayload()); // unknown: ignored
    }

    [Fact]
    public void A_removed_player_loses_its_record_at_once_and_its_node_one_second_later()
    {
        EnterPlayScene();
        Receive(ServerHead.PlayerInfo, Info(5, 1).ToPayload());
        client.Frame();
        // The record and node are fetched before the removal, because afterwards the roster no
        // longer holds the record and its zeroed health could not be checked.
        var record = Roster.PlayerList[5];
        var node = NodeOf(5)!;

        Receive(ServerHead.PlayerRemoved, new PlayerRemoved(5).ToPayload());
        Assert.Equal(0, record.HP);
        Assert.False(Roster.PlayerList.ContainsKey(5));
        // Nine ticks make 0.9 s, then 0.98 s with the node still there, then 1.02 s when it is
        // gone.
        for (int i = 0; i < 9; i++) client.Host.Tick(0.1f);
        Assert.True(node.Exists());
        client.Host.Tick(0.08f);
        Assert.True(node.Exists());
        client.Host.Tick(0.04f);
        Assert.False(node.Exists());
    }

    [Fact]
    public void A_player_back_within_the_second_adopts_the_old_node_then_gets_a_new_one()
    {
        EnterPlayScene();
        Receive(ServerHead.PlayerInfo, Info(5, 1).ToPayload());
        client.Frame();
        var old = NodeOf(5)!;
        // Removal and return happen without a frame in between, so the old node still exists and
        // is found by its id. Its pending destruction is not cancelled: after 1.1 s it is gone,
        // and the next frame makes a new node at the record's position.
        Receive(ServerHead.PlayerRemoved, new PlayerRemoved(5).ToPayload());
        Receive(ServerHead.PlayerInfo, Info(5, 2, x: 30, z: 30).ToPayload());
        client.Frame();
        Assert.Same(old, NodeOf(5));
        for (int i = 0; i < 11; i++) client.Host.Tick(0.1f);
        client.Frame();
        var fresh = NodeOf(5)!;
        Assert.NotSame(old, fresh);
        Assert.Equal(new Vector3(30, 1, 30), fresh.Position);
    }

    [Fact]
    public void A_second_add_of_an_id_is_refused_with_an_error()
    {
        var first = new Player { ID = 8, nick = "甲" };
        Assert.True(Roster.addPlayerInfo(first));
        Assert.False(Roster.addPlayerInfo(new Player { ID = 8, nick = "乙" }));
        Assert.Same(first, Roster.PlayerList[8]);
        // The log text looked for means that the player was added twice.
        Assert.Contains(client.Lines, l => l.Contains("重复添加", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_player_list_node_no_node_is_made()
    {
        EnterPlayScene();
        Component.Destroy(client.Host.Find("玩家列表"));
        // A frame runs after Destroy so that the list is gone before the player arrives. The three
        // frames afterwards give node creation several chances to go wrong.
        client.Frame();
        Receive(ServerHead.PlayerInfo, Info(5, 1).ToPayload());
        client.Frame(3);
        Assert.Empty(client.Host.FindAll("5"));
    }

    [Fact]
    public void Statistics_reach_only_an_existing_local_record()
    {
        var b = new Bytes();
        // Each of the ten 32-bit fields holds its own place in the order, so a field read from the
        // wrong slot shows at once: LightAmmo is 1, MaxHP 4, KillAi 9 and Armor 10. Five 16-bit
        // values follow.
        for (int i = 1; i <= 10; i++) b.I32(i);
        b.I16(70).I16(100).I16(4).I16(30).I16(2);
        var stats = b.ToArray();
        PlayerManager.myID = 3;
        Receive(ServerHead.PlayerStats, stats); // dropped: no local record yet
        Roster.addPlayerInfo(new Player { ID = 3 });
        Receive(ServerHead.PlayerStats, stats);
        var me = Roster.PlayerList[3];
        Assert.Equal((1, 4, 9, 10), (me.LightAmmo, me.MaxHP, me.KillAi, me.Armor));
        Assert.Equal((70, 100, 4, 30, 2), (me.Hunger, me.MaxHunger, me.Level, me.Exp, me.AttributePoints));

        // A leading 1 marks the building as in use and 0 clears it.
        Receive(ServerHead.BuildingUseState, [1, 0]);
        Assert.True(me.UsingBuilding);
        Receive(ServerHead.BuildingUseState, [0, 0]);
        Assert.False(me.UsingBuilding);
    }

    [Fact]
    public void A_login_result_loses_the_centimetres_of_its_positions()
    {
        // Positions arrive as whole centimetres and are divided by 100 towards zero: 12399 becomes
        // 123, and -12399 becomes -123, not -124. Heading and money are not scaled.
        Receive(ServerHead.LoginResult, new LoginResult(9, "阿明", 100, 12399, 100, -12399, 500, 90).ToPayload());
        Assert.Equal(9, PlayerManager.myID);
        var me = Roster.PlayerList[9];
        Assert.Equal((123f, 1f, -123f, 90f, 500), (me.PosX, me.PosY, me.PosZ, me.Rotation, me.Money));
        Assert.Equal("登录成功 ID:9", client.State);
        Assert.Contains("玩家登录数据   ID:9HP :100X:123Y:1Z:-123Money:500", client.Lines);
    }

    [Fact]
    public void A_refused_login_is_logged_and_shown()
    {
        // An id of -1 is an error code and not a player, so no record may be added for it.
        Receive(ServerHead.LoginResult, new LoginResult(-1, "", 0, 0, 0, 0, 0, 0).ToPayload());
        Assert.Contains("玩家登录时发生错误,请重试 错误代码:-1", client.Lines);
        Assert.Equal("无相关登录账号", client.State);
        Assert.Empty(Roster.PlayerList);
    }

    [Fact]
    public void Player_figures_on_one_spot_are_never_tested_against_each_other_but_still_against_the_ground()
    {
        EnterPlayScene();
        // Three figures on one spot form three pairs among themselves. If those were tested as
        // well as the ground, the contact count would be 6 and not 3.
        for (int id = 5; id < 8; id++) Receive(ServerHead.PlayerInfo, Info(id, 1, x: 4.5f, z: 4.5f).ToPayload());
        var ground = client.Host.Find("SceneBlock")!.AddChild("地面");
        ground.Position = new Vector3(4.5f, 1f, 4.5f);
        ground.AddComponent(new Holdout.Engine.Physics.BoxCollider { Size = new Vector3(1, 0.2f, 1) });
        client.Frame();
        client.Frame();
        Assert.All(new[] { 5, 6, 7 }, id => Assert.Equal(Holdout.Game.Scenes.PhysicsLayers.Players, NodeOf(id)!.Layer));
        Assert.True(client.Host.Physics.GetIgnoreLayerCollision(Holdout.Game.Scenes.PhysicsLayers.Players, Holdout.Game.Scenes.PhysicsLayers.Players));
        Assert.Equal(3, client.Host.Physics.ContactCount); // each figure with the ground, none with another figure
    }
}
