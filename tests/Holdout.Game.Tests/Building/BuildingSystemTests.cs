/*
 * Drives the building system through its public methods, the UI buttons and server messages, and
 * checks the marker, the windows and the requests the client sends. Choosing a building and
 * turning it set the tile that a request names, while the marker's position gives the cell.
 * Standing in a placed building's volume sets a separate static cell, which the maintenance,
 * permission, enter and leave requests carry. Tests call TakeSent before the action under test, so
 * that earlier traffic is not read as its result. Whether the player may move is also static and
 * is restored around each test.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.UI;
using Holdout.Game.Building;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Game.Tests.World;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using static Holdout.Game.Tests.Trade.TradeScene;

namespace Holdout.Game.Tests.Building;

/// <summary>The client's building system in the play scene: the marker, the preview, the requests, the volumes, and the windows from the server's answers.</summary>
public sealed class BuildingSystemTests : IDisposable
{
    /// <summary>
    /// Each number is the first of a run of templates for one building's orientations; adding the
    /// turn count gives the turned tile, so Wall + 2 is the wall turned twice.
    /// </summary>
    private const int Wall = 20, Shelter = 36;
    private const int LocalId = 9;
    /// <summary>
    /// The start lies just short of cell (21, 31), within reach of the volume of a building placed
    /// there. Several tests rely on that.
    /// </summary>
    private readonly PlayScene play = new(x: 21.2f, z: 30.4f, localId: LocalId);

    /// <summary>
    /// The flag is static and the window tests leave it false, so it is set before each test as
    /// well as after.
    /// </summary>
    public BuildingSystemTests() => MyPlayerController.CanMove = true;

    public void Dispose()
    {
        MyPlayerController.CanMove = true;
        play.Dispose();
    }

    private BuildingSystem Buildings => play.Host.Find("建造系统")!.GetComponent<BuildingSystem>()!;

    private Node Marker => Buildings.BuildPosObj!;

    private Node Preview => Marker.Child("建造物")!;

    private Node Ui(string path) => play.Host.Find("UI")!.FindChild("普通模式UI/" + path)!;

    private Node MyFigure => play.Host.Find("玩家列表")!.Children.Single(c => c.Tag == "MyPlayer");

    /// <summary>
    /// Changes only the player's data, which is enough for the marker. The figure's node stays
    /// where it was, so building volumes do not notice.
    /// </summary>
    private void Stand(float x, float z, float heading)
    {
        play.Me.PosX = x;
        play.Me.PosZ = z;
        play.Me.Rotation = heading;
    }

    /// <summary>
    /// Moves the figure's node as well as the player's data, then runs three frames so that
    /// entering or leaving a building's volume is noticed.
    /// </summary>
    private void WalkTo(float x, float z)
    {
        MyFigure.Position = new Vector3(x, 1, z);
        Stand(x, z, 0);
        play.Frame(3);
    }

    /// <summary>A building tile as a chunk places it, at a whole-metre point.</summary>
    private Node PlaceTile(int index, int x, int z) =>
        play.Host.Instantiate(Buildings.blocks!.blocks[index]!, new Vector3(x, 0, z), Quaternion.Identity, play.Blocks, $"{z}-{x}");

    /// <summary>
    /// The cell is the point one metre along the heading, rounded half to even: from (10.3, 5.2)
    /// heading 90 the point is (11.3, 5.2), giving cell (11, 5). Heading 0 runs along +z and 90
    /// along +x.
    /// </summary>
    [Theory]
    [InlineData(10.3f, 5.2f, 90f, 11, 5)]
    [InlineData(2.5f, 0.4f, 0f, 2, 1)]   // 2.5 goes to the even 2
    [InlineData(3.5f, 0.4f, 0f, 4, 1)]   // 3.5 goes to the even 4
    [InlineData(10f, 10f, 180f, 10, 9)]
    [InlineData(10f, 10f, -90f, 9, 10)]
    public void The_marker_stands_on_the_cell_in_front_and_the_request_carries_that_cell(float x, float z, float heading, int cellX, int cellZ)
    {
        Stand(x, z, heading);
        Buildings.StartBuildMode();
        play.Frame();
        Buildings.ChooesBuilding(Wall);
        play.Frame();
        // The marker sits half a metre short of the cell in z while the previewed building stands
        // on the whole-metre point. The request still names the cell, because rounding the marker
        // half up restores it: for cell z 5 the marker is at 4.5, which becomes 5.
        Assert.Equal(new Vector3(cellX, play.Me.PosY + 0.8f, cellZ - 0.5f), Marker.Position);
        Assert.Equal(new Vector3(cellX, 0, cellZ), Preview.Child(0).Position);
        play.TakeSent();
        Buildings.Build();
        Assert.Equal([new BuildRequest(LocalId, cellX, cellZ, Wall)], play.Sent<BuildRequest>());
    }

    /// <summary>
    /// The negative case shows the exact rule: 0.5 is added and the fraction cut toward zero, so
    /// -4.6 becomes -4.1 and then -4, where rounding to the nearest would give -5.
    /// </summary>
    [Theory]
    [InlineData(4.6f, 5)]
    [InlineData(-4.6f, -4)]
    [InlineData(2.5f, 3)]
    public void The_request_rounds_the_marker_half_up(float markerX, int sentX)
    {
        Buildings.StartBuildMode();
        Buildings.ChooesBuilding(Wall);
        // Set by hand with no frame before Build, since a frame would put the marker back in front
        // of the player.
        Marker.Position = new Vector3(markerX, 1, 2.5f);
        play.TakeSent();
        Buildings.Build();
        Assert.Equal([new BuildRequest(LocalId, sentX, 3, Wall)], play.Sent<BuildRequest>());
    }

    [Fact]
    public void Build_mode_with_nothing_chosen_asks_for_nothing_whatever_the_turns_and_asks_once_a_building_is_chosen()
    {
        Stand(10f, 10f, 0f);
        Buildings.StartBuildMode();
        play.Frame();
        play.TakeSent();
        Buildings.Build();
        // A turn with nothing chosen would have made the request's tile 0 rather than -1.
        Buildings.ChooesBuildingRotation();
        Buildings.Build();
        Assert.Empty(play.Sent<BuildRequest>());
        // Choosing also undoes the turn made above, so the request carries the plain wall tile and
        // not the next orientation.
        Buildings.ChooesBuilding(Wall);
        Buildings.Build();
        Assert.Equal([new BuildRequest(LocalId, 10, 11, Wall)], play.Sent<BuildRequest>());
    }

    [Fact]
    public void Rounding_halves_to_even_and_a_value_without_32_bits_gives_the_lowest()
    {
        Assert.Equal((2, -2, 0), (BuildingSystem.RoundHalfEvenToWire(2.5f), BuildingSystem.RoundHalfEvenToWire(-2.5f), BuildingSystem.RoundHalfEvenToWire(0.5f)));
        // C# leaves an unchecked cast of such floats to int unspecified, so the lowest value is
        // pinned here as the method's own rule.
        Assert.Equal((int.MinValue, int.MinValue), (BuildingSystem.RoundHalfEvenToWire(float.PositiveInfinity), BuildingSystem.RoundHalfEvenToWire(float.NaN)));
    }

    [Fact]
    public void Four_turns_show_the_next_three_templates_and_the_first_again_on_the_preview_layer_and_the_request_then_carries_the_first()
    {
        var templates = Buildings.blocks!.blocks;
        Buildings.StartBuildMode();
        Assert.True(Marker.ActiveSelf);
        Assert.Equal(0, Preview.ChildCount);
        Buildings.ChooesBuilding(Wall);
        play.Frame();
        Assert.Same(templates[Wall], Buildings.CurChooesBuildingObj);
        var seen = new List<Node?>();
        // Three turns go through the method and the fourth through the R key, which is read during
        // a frame, so both ways of turning are covered. The fourth wraps from Wall + 3 back to
        // Wall.
        for (int i = 0; i < 3; i++)
        {
            Buildings.ChooesBuildingRotation();
            seen.Add(Buildings.CurChooesBuildingObj);
        }
        play.Host.Input.TapKey(Key.R);
        play.Frame();
        seen.Add(Buildings.CurChooesBuildingObj);
        Assert.Equal([templates[Wall + 1], templates[Wall + 2], templates[Wall + 3], templates[Wall]], seen);
        // Each turn shows a new copy, and after the frame only the latest may remain under the
        // preview node.
        Assert.Equal(1, Preview.ChildCount);
        var copy = Preview.Child(0);
        // The layer must reach the copied volume too, not just the copy's root, or the preview
        // would act like a building standing in the world.
        Assert.All(new[] { copy, copy.Child(TileTemplates.BuildingVolumeName)! }, n => Assert.Equal(PhysicsLayers.Preview, n.Layer));
        // The preview's copied volume touches nothing: the player standing on it operates no building.
        Assert.False(Ui("建筑操作窗口").ActiveSelf);

        play.TakeSent();
        Buildings.Build();
        Assert.Equal(Wall, play.Sent<BuildRequest>().Single().Building);
        Buildings.CloseBuildMode();
        Assert.False(Marker.ActiveSelf);
    }

    [Fact]
    public void Choosing_resets_the_orientation_even_outside_the_catalogue_where_the_preview_stays()
    {
        Buildings.StartBuildMode();
        Buildings.ChooesBuilding(Wall);
        Buildings.ChooesBuildingRotation();
        Assert.Equal(1, Buildings.CurRotationNum);
        var shown = Buildings.CurChooesBuildingObj;
        // No template has this number. The id is taken and the turn count returns to 0, but with
        // nothing to show the previous template stays on display.
        Buildings.ChooesBuilding(9999);
        Assert.Equal((9999, 0), (Buildings.CurChooesBuildingID, Buildings.CurRotationNum));
        Assert.Same(shown, Buildings.CurChooesBuildingObj);
        Buildings.ChooesBuilding(-1);
        Buildings.ChooesBuildingRotation(); // nothing chosen: the step still counts
        Assert.Equal(1, Buildings.CurRotationNum);
        // Entering build mode again clears the choice to -1, the turn count to 0 and, by the next
        // frame, the shown copy.
        Buildings.StartBuildMode();
        play.Frame();
        Assert.Equal((-1, 0, 0), (Buildings.CurChooesBuildingID, Buildings.CurRotationNum, Preview.ChildCount));
    }

    [Fact]
    public void Standing_at_a_building_makes_it_the_one_operated_on_and_stepping_away_or_its_fall_forgets_it()
    {
        var window = Ui("建筑操作窗口");
        play.TakeSent();
        // The cell starts as (0, 0), whereas leaving a building sets (-1, -1); the request goes
        // out with whatever the cell holds.
        Buildings.SendopenMaintainWindow();
        Assert.Equal([new MaintainQuery(LocalId, 0, 0)], play.Sent<MaintainQuery>()); // before any building: (0, 0)

        PlaceTile(Wall + 2, 21, 31);
        play.Frame(3);
        Assert.Equal((21, 31), (BuildingSystem.CurOperateBuildingX, BuildingSystem.CurOperateBuildingZ));
        Assert.True(window.ActiveInHierarchy);
        Assert.False(Ui("使用建筑").ActiveSelf); // a wall cannot be entered

        WalkTo(26, 30);
        Assert.Equal((-1, -1), (BuildingSystem.CurOperateBuildingX, BuildingSystem.CurOperateBuildingZ));
        Assert.False(window.ActiveSelf);

        WalkTo(21.2f, 30.4f);
        Assert.True(window.ActiveSelf);
        // Tiles are named z first and then x, so the building at x 21, z 31 is "31-21".
        var tile = play.Blocks.Child("31-21")!;
        tile.SetParent(null);
        // The player does not move here, so forgetting the cell must come from the building's
        // disappearance and not from stepping out of its volume.
        Component.Destroy(tile);
        play.Frame(2);
        Assert.Equal((-1, -1), (BuildingSystem.CurOperateBuildingX, BuildingSystem.CurOperateBuildingZ));
        Assert.False(window.ActiveSelf);
    }

    [Fact]
    public void The_use_control_shows_at_a_building_that_can_be_entered_and_hides_on_stepping_away()
    {
        var use = Ui("使用建筑");
        // A turned shelter, so the enter control does not depend on the first orientation.
        PlaceTile(Shelter + 1, 21, 31);
        play.Frame(3);
        Assert.True(use.ActiveSelf);
        play.TakeSent();
        Press(use);
        Assert.Equal([new BuildingEnter(LocalId, 21, 31)], play.Sent<BuildingEnter>());
        WalkTo(26, 30);
        Assert.False(use.ActiveSelf);
    }

    public static TheoryData<string> Requests => ["维护", "权限", "进入", "离开", "材料"];

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_about_the_building_carries_the_own_id_and_the_current_cell(string request)
    {
        // Written straight into the static cell, with no building placed. The -1 shows that the
        // cell is sent as it stands, without a range check.
        BuildingSystem.CurOperateBuildingX = 14;
        BuildingSystem.CurOperateBuildingZ = -1;
        play.TakeSent();
        switch (request)
        {
            case "维护": Buildings.SendopenMaintainWindow(); break;
            case "权限": Buildings.SendopenPlayerPermissionsWindow(); break;
            case "进入": Buildings.BuildingUse(); break;
            case "离开": Buildings.ExitBuilding(); break;
            default: Buildings.AddMaterial(5); break;
        }
        // Single also proves that one call sends exactly one message. Head and payload bytes are
        // compared, so a wrong field order would show unless the swapped values were equal.
        var sent = play.TakeSent().Single();
        var expected = request switch
        {
            "维护" => (ClientHead.MaintainQuery, new MaintainQuery(LocalId, 14, -1).ToPayload()),
            "权限" => (ClientHead.PermissionsQuery, new PermissionsQuery(LocalId, 14, -1).ToPayload()),
            "进入" => (ClientHead.BuildingEnter, new BuildingEnter(LocalId, 14, -1).ToPayload()),
            "离开" => (ClientHead.BuildingExit, new BuildingExit(LocalId, 14, -1).ToPayload()),
            _ => (ClientHead.AddMaterialRequest, new AddMaterialRequest(LocalId, 14, -1, 5).ToPayload()),
        };
        Assert.Equal(expected.Item1, sent.Head);
        Assert.Equal(expected.Item2, sent.Payload);
    }

    [Fact]
    public void The_maintenance_answers_fill_the_window_and_stop_the_player_until_it_is_closed()
    {
        var window = Buildings.maintainWindow!;
        play.Receive(new MaintainInfo(77, 30, 180));
        Assert.True(window.ActiveSelf);
        Assert.Equal(("30", "180"), (TextOf(window, "当前材料值"), TextOf(window, "当前血量值")));
        Assert.False(MyPlayerController.CanMove);

        // The update carries only the two values and rewrites them in the window that the first
        // answer opened.
        play.Receive(new MaintainUpdate(40, 210));
        Assert.Equal(("40", "210"), (TextOf(window, "当前材料值"), TextOf(window, "当前血量值")));
        play.TakeSent();
        Press(window.Child("添加材料")!);
        Assert.Equal(BuildingSceneBuilder.SmallAmount, play.Sent<AddMaterialRequest>().Single().Value);

        // Closing by the title bar's button must give movement back; hiding the window alone would
        // leave the player stuck.
        Press(window.FindChild("窗口/标题栏/关闭")!);
        Assert.False(window.ActiveSelf);
        Assert.True(MyPlayerController.CanMove);
    }

    /// <summary>
    /// Each id is followed by a line break and a space, so the space opens the next entry and also
    /// trails the last. An empty list gives empty text but still opens the window.
    /// </summary>
    [Theory]
    [InlineData(new[] { 7, 12 }, "玩家ID:7\r\n 玩家ID:12\r\n ")]
    [InlineData(new int[0], "")]
    public void The_permissions_list_fills_the_window_and_stops_the_player(int[] ids, string text)
    {
        var window = Buildings.PermissionsWindow!;
        play.Receive(new PermissionsList(ids));
        Assert.True(window.ActiveSelf);
        Assert.Equal(text, TextOf(window, "列表文本"));
        Assert.False(MyPlayerController.CanMove);
    }

    /// <summary>
    /// Spaces around the number are accepted and so is a minus sign. Letters, empty text and
    /// 99999999999, which exceeds 32 bits, send nothing.
    /// </summary>
    [Theory]
    [InlineData("15", 15)]
    [InlineData(" 15 ", 15)]
    [InlineData("-3", -3)]
    [InlineData("abc", null)]
    [InlineData("", null)]
    [InlineData("99999999999", null)]
    public void Grant_and_revoke_send_the_typed_decimal_id_and_nothing_for_other_text(string typed, int? id)
    {
        BuildingSystem.CurOperateBuildingX = 20;
        BuildingSystem.CurOperateBuildingZ = 30;
        var window = Buildings.PermissionsWindow!;
        play.Receive(new PermissionsList([]));
        window.Child("玩家ID输入")!.GetComponent<InputField>()!.Text = typed;
        play.TakeSent();
        Press(window.Child("添加权限")!);
        // Both buttons read the same input field, so granting must leave the typed id in place for
        // the revoke to carry it.
        Press(window.Child("移除权限")!);
        var sent = play.TakeSent();
        if (id is not { } target)
        {
            Assert.Empty(sent);
            return;
        }
        Assert.Equal([ClientHead.PermissionGrant, ClientHead.PermissionRevoke], sent.Select(f => f.Head));
        Assert.Equal(new PermissionGrant(LocalId, 20, 30, target).ToPayload(), sent[0].Payload);
        Assert.Equal(new PermissionRevoke(LocalId, 20, 30, target).ToPayload(), sent[1].Payload);
    }

    [Fact]
    public void The_use_state_swaps_the_enter_and_leave_controls_and_the_move_lock_holds_the_player()
    {
        var (use, leave) = (Buildings.UseBuildingButton!, Buildings.ExitBuildingButton!);
        play.Frame(3); // the network client finds the controller
        // The lock and the use state are separate messages: 0 stops the player and 1 frees them,
        // while the use state decides which control is shown.
        play.Receive(new MoveLock(0));
        play.Receive(new BuildingUseState(1));
        Assert.True(play.Me.UsingBuilding);
        Assert.Equal((false, true), (use.ActiveSelf, leave.ActiveSelf));
        Assert.False(MyPlayerController.CanMove);

        // Inside, standing in the shelter's volume does not bring the enter control back.
        PlaceTile(Shelter, 21, 31);
        play.Frame(3);
        Assert.False(use.ActiveSelf);

        // Leaving swaps the controls back and clears the player's flag; movement returns with the
        // lock message that follows.
        play.Receive(new BuildingUseState(0));
        play.Receive(new MoveLock(1));
        Assert.False(play.Me.UsingBuilding);
        Assert.Equal((true, false), (use.ActiveSelf, leave.ActiveSelf));
        Assert.True(MyPlayerController.CanMove);
    }
}
