/*
 * Tests the small widgets of the play scene: health bars, pager, cooldown, timed closing and
 * destroying, follower and billboard. The constructor loads the scene through a login client, and
 * each test then adds a widget to a node or has the roster make one from a player or enemy record.
 * Time moves only through Frame, so every duration is a count of quarter-second ticks, four to the
 * second.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Players;
using Holdout.Game.Tests.Accounts;
using Holdout.Game.UI;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Tests.UI;

/// <summary>The small widgets on nodes of the play scene, frames of a quarter second (the longest frame the engine takes).</summary>
public sealed class WidgetTests
{
    /// <summary>
    /// A quarter is exact in binary, so twenty frames add up to exactly 5 s and the tests can name
    /// the very frame on which a timer ends.
    /// </summary>
    private const float Dt = 0.25f;
    private readonly LoginScreen client = new(new FakePlatform());

    public WidgetTests()
    {
        client.Host.Scenes.LoadScene("GameScene");
        // The scene is only requested above; this frame lets the change happen before a test looks
        // for nodes.
        client.Frame();
    }

    private Scene Scene => client.Host.Scenes.ActiveScene;

    private PlayerManager Roster => client.Host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;

    private void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) client.Host.Tick(Dt);
    }

    /// <summary>A zombie shown by the roster, with its bar.</summary>
    private EnemyUI ZombieBar(int id, int hp = 40, int maxHp = 160)
    {
        // The record takes the maximum health before the current one, the reverse of this method's
        // parameters.
        var p = new EnemyInfo(id, 0, "行尸", 1, 10, 1, 10, 0, maxHp, hp, 1).ToPayload();
        client.Online.ParseCommand(Holdout.Protocol.ServerHead.EnemyInfo, p, p.Length);
        // The roster needs a frame to turn the record into a node; the lookup below relies on that
        // node being there.
        Frame();
        return client.Host.Find("敌人列表/" + id)!.Child("信息栏")!.GetComponent<EnemyUI>()!;
    }

    /// <summary>
    /// Visibility is read from the background child, because the bar's own node is not what gets
    /// switched off.
    /// </summary>
    private static bool Shown(InfoBar bar) => bar.Node.Child("背景")!.ActiveSelf;

    [Fact]
    public void A_zombie_bar_shows_for_five_seconds_of_frames_and_a_second_hit_restarts_them()
    {
        var bar = ZombieBar(1);
        Assert.False(Shown(bar));
        bar.ShowInfo(5);
        Frame(20); // 5 s
        Assert.True(Shown(bar));
        Assert.Equal(("行尸", "40", 0.25f), (bar.enemynametext!.Content, bar.HPtext!.Content, bar.HP!.Value));
        // Without this restart the bar would close on the next frame, its five seconds being used
        // up. With it, twenty more frames still show it and only the twenty-first closes it.
        bar.ShowInfo(5);
        Frame(20);
        Assert.True(Shown(bar));
        Frame();
        Assert.False(Shown(bar));
        Assert.False(bar.UIState);
    }

    [Fact]
    public void A_zombie_bar_follows_its_record_only_while_shown_and_one_without_time_closes_at_once()
    {
        var bar = ZombieBar(2, hp: 100, maxHp: 100);
        // The same id with health 50 updates the existing zombie. Its hidden bar keeps an empty
        // text until it is shown with time left, and then reads 50 / 100 = 0.5.
        var p = new EnemyInfo(2, 0, "行尸", 1, 10, 1, 10, 0, 100, 50, 1).ToPayload();
        client.Online.ParseCommand(Holdout.Protocol.ServerHead.EnemyInfo, p, p.Length);
        Frame();
        Assert.Equal("", bar.HPtext!.Content);
        bar.ShowInfo(0);
        Frame();
        Assert.False(Shown(bar));
        bar.ShowInfo(1);
        Frame();
        Assert.Equal(("50", 0.5f), (bar.HPtext!.Content, bar.HP!.Value));
    }

    [Fact]
    public void A_player_bar_shows_its_records_health_and_name_faces_the_camera_and_keeps_its_texts_once_the_record_is_gone()
    {
        Roster.addPlayerInfo(new Player { ID = 21, nick = "阿明", HP = 30, MaxHP = 120, PosX = 10, PosY = 1, PosZ = 10 });
        Frame();
        var bar = client.Host.Find("玩家列表/21")!.Child("信息栏")!.GetComponent<PlayerHealthBar>()!;
        Assert.Equal(21, bar.ID);
        // The first frame makes the bar's node; this one gives the bar a chance to read the
        // record, 30 / 120 = 0.25.
        Frame();
        // Shown or not, the bar follows the record.
        Assert.False(Shown(bar));
        Assert.Equal((0.25f, "30", "阿明"), (bar.HP!.Value, bar.HPtext!.Content, bar.PlayerNametext!.Content));
        Assert.Equal(client.Host.MainCamera!.Node.Rotation, bar.Node.Rotation);

        Roster.PlayerList[21].HP = 120;
        bar.ShowInfo(5);
        Frame();
        Assert.True(Shown(bar));
        Assert.Equal((1f, "120"), (bar.HP!.Value, bar.HPtext!.Content));
        // With the record gone the bar has nothing to read, and must keep its last text instead of
        // failing or going blank.
        Roster.PlayerList.Remove(21);
        Frame();
        Assert.Equal("120", bar.HPtext!.Content);
    }

    [Fact]
    public void The_pager_wraps_from_the_last_of_three_pages_to_the_first()
    {
        var panel = Scene.CreateNode("分页");
        var pages = Enumerable.Range(0, 3).Select(i => panel.AddChild("页" + i)).ToList();
        var number = panel.AddChild("页码").AddComponent(new Text { Content = "?" });
        var pager = panel.AddComponent(new Page { Objs = pages, PageNum = number });
        // Adding the component already selects the first page and overwrites the "?". CurPage
        // counts from 0, the number shown from 1.
        Assert.Equal((0, "1"), (pager.CurPage, number.Content));
        pager.Next();
        Assert.Equal((1, "2"), (pager.CurPage, number.Content));
        Assert.Equal([false, true, false], pages.Select(p => p.ActiveSelf));
        pager.Next();
        pager.Next();
        Assert.Equal((0, "1"), (pager.CurPage, number.Content));
        Assert.Equal([true, false, false], pages.Select(p => p.ActiveSelf));
    }

    [Fact]
    public void A_cooldown_bar_fills_from_0_to_100_over_its_time_and_then_stands_still_until_restarted()
    {
        var slider = Scene.CreateNode("冷却").AddComponent(new Slider { MaxValue = 100f });
        var bar = slider.Node.AddComponent(new timer { slider = slider });
        // The time is given in milliseconds but kept in seconds, so 1500 becomes 1.5.
        bar.TimerStart(1500);
        Assert.Equal((0f, 1.5f), (bar.CurTime, bar.SetTime));
        var seen = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            Frame();
            seen.Add(slider.Value);
        }
        // Each frame adds 0.25 / 1.5 of 100, about 16.67, so the sixth fills the bar and the last
        // two show that it stays there.
        Assert.Equal([16.67f, 33.33f, 50f, 66.67f, 83.33f, 100f, 100f, 100f], seen.Select(v => MathF.Round(v, 2)));
        bar.TimerStart(500);
        Frame();
        // A restart begins again from zero with the new time: 0.25 / 0.5 is half.
        Assert.Equal(50f, slider.Value, 2);
    }

    [Fact]
    public void A_self_closing_window_counts_only_the_frames_it_is_open()
    {
        var window = Scene.CreateNode("聊天窗口");
        // The closer sits on a node of its own, so it goes on running while the window is
        // inactive, which is what the pause in counting is tested against.
        var closer = Scene.CreateNode("计时").AddComponent(new WaitClose { CloseNode = window, CloseTime = 10 });
        Frame(20); // 5 s open
        window.SetActive(false);
        Frame(40); // 10 s closed: not counted
        // CloseTime itself is counted down and holds what is left: 10 - 20 × 0.25 = 5, untouched
        // by the forty closed frames.
        Assert.Equal(5f, closer.CloseTime, 3);
        window.SetActive(true);
        // Nineteen frames leave 0.25 s; the twentieth brings the time to zero and closes the
        // window on that same frame.
        Frame(19);
        Assert.True(window.ActiveSelf);
        Frame();
        Assert.False(window.ActiveSelf);
        // Reopened without a new time, it closes on its next frame.
        window.SetActive(true);
        Frame();
        Assert.False(window.ActiveSelf);
    }

    [Fact]
    public void A_timed_destroyer_removes_its_node_when_the_time_is_up()
    {
        var effect = Scene.CreateNode("爆炸效果");
        effect.AddComponent(new WaitDestroy { DestroyNode = effect, DestroyTime = 1f });
        // Three frames make 0.75 s. The fourth reaches 1 s exactly and destroys the node, without
        // the extra frame a zombie bar stays for.
        Frame(3);
        Assert.False(effect.IsDestroyed);
        Frame();
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void A_follower_rides_above_the_local_player_once_it_exists_and_stays_put_without_one()
    {
        var follower = Scene.CreateNode("标记");
        follower.Position = new Vector3(1, 2, 3);
        follower.AddComponent(new FollowOBJ { FollowMyPlayer = true, AddY = 2.5f });
        Frame(2);
        Assert.Equal(new Vector3(1, 2, 3), follower.Position);
        // The follower finds its target through this id, so the record added next must carry the
        // same one.
        PlayerManager.myID = 4;
        Roster.addPlayerInfo(new Player { ID = 4, PosX = 10, PosY = 1, PosZ = 20 });
        Frame(2);
        // Only the height is shifted: 1 + 2.5 = 3.5, with x and z taken from the player as they
        // are.
        Assert.Equal(new Vector3(10, 3.5f, 20), follower.Position);
    }

    [Fact]
    public void A_billboard_takes_the_cameras_orientation_and_the_mode_component_sets_the_flag_when_made()
    {
        var sign = Scene.CreateNode("牌子");
        sign.AddComponent(new FaceCamera());
        client.Host.MainCamera!.Node.Rotation = Holdout.Engine.Mathematics.Euler.ToQuaternion(60, 30, 0);
        Frame();
        // The sign copies the camera's rotation and is not turned toward the camera's position, so
        // where it stands makes no difference.
        Assert.Equal(client.Host.MainCamera!.Node.Rotation, sign.Rotation);

        Assert.False(PlayerManager.GameMode);
        Scene.CreateNode("模式").AddComponent(new GameModeManager());
        // No frame runs in between: adding the component is enough to set the flag.
        Assert.True(PlayerManager.GameMode);
    }
}
