/*
 * Loads the play scene in a test client, feeds it encoded EnemyInfo and EnemyStateChange messages
 * and steps frames. An enemy has two halves: a record in the static EnemySystem.EnemyList and a
 * node under 敌人列表. A report touches only the record, and the pass of a later frame makes, moves or
 * drops the node, so tests receive, step a frame and then assert. A state change acts as it
 * arrives: it sets the model's flags or removes the record, and the node goes later.
 */
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Enemies;
using Holdout.Game.Net;
using Holdout.Game.Players;
using Holdout.Game.Tests.Accounts;
using Holdout.Game.UI;
using Holdout.Game.World;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Tests.Enemies;

/// <summary>The zombie roster in the play scene, fed through the client's own message table, frames stepped by hand.</summary>
public sealed class EnemyRosterTests
{
    /// <summary>
    /// Expected distances below rest on this step: a zombie of speed 1 covers 0.02 units in a
    /// frame.
    /// </summary>
    private const float Dt = 0.02f;
    private readonly LoginScreen client = new(new FakePlatform());

    public EnemyRosterTests()
    {
        client.Host.Scenes.LoadScene("GameScene");
        client.Frame();
    }

    private EnemySystem Enemies => client.Host.Find("敌人列表")!.GetComponent<EnemySystem>()!;

    /// <summary>
    /// Null while the record has no node yet or the node has been destroyed.
    /// </summary>
    private Node? NodeOf(int id) => client.Host.Find("敌人列表/" + id);

    private static Animator ModelOf(Node node) => node.Child(0).GetComponent<Animator>()!;

    private void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) client.Host.Tick(Dt);
    }

    /// <summary>
    /// Mind the order: this helper takes z before y and hp before maxHp, while the EnemyInfo
    /// constructor wants x, y, z and the maximum first.
    /// </summary>
    private static EnemyInfo Info(int id, float x, float z, float y = 1f, int type = 0, string nick = "行尸", int state = 1, int hp = 80, int maxHp = 100, float speed = 1f, int rotation = 0) =>
        new(id, type, nick, state, x, y, z, rotation, maxHp, hp, speed);

    private void Receive(EnemyInfo m)
    {
        var p = m.ToPayload();
        client.Online.ParseCommand(ServerHead.EnemyInfo, p, p.Length);
    }

    private void Change(int id, int type)
    {
        var p = new EnemyStateChange(id, type).ToPayload();
        client.Online.ParseCommand(ServerHead.EnemyStateChange, p, p.Length);
    }

    /// <summary>A zombie shown at a point (its record, then the pass that makes its node).</summary>
    private Node Shown(int id, float x, float z, float speed = 1f)
    {
        Receive(Info(id, x, z, speed: speed));
        Frame();
        return NodeOf(id)!;
    }

    [Fact]
    public void A_first_report_makes_no_node_until_the_next_frame_which_places_it_there_unturned_and_unmoved()
    {
        Receive(Info(7, 12.5f, 30.25f, speed: 2f));
        Assert.True(EnemySystem.EnemyList.ContainsKey(7));
        Assert.Null(NodeOf(7));

        Frame();
        var node = NodeOf(7)!;
        Assert.Equal(new Vector3(12.5f, 1f, 30.25f), node.Position);
        Assert.Equal(Quaternion.Identity, node.Rotation);
        Assert.Equal("AIEnemy", node.Tag);
        Assert.Equal(7, node.Child("信息栏")!.GetComponent<EnemyUI>()!.ID);

        // A new target: the node turns and moves only from the frame after the one that made it.
        Receive(Info(7, 13.5f, 30.25f, speed: 2f));
        Frame();
        // One frame covers 0.02 × 2 = 0.04, from 12.5 to 12.54, and travel along +x is a heading
        // of 90.
        Assert.Equal(12.5f + Dt * 2f, node.Position.X, 4);
        Assert.Equal(90f, Holdout.Engine.Mathematics.Euler.Wrap360(node.EulerAngles.Y), 2);
    }

    [Fact]
    public void A_later_report_keeps_the_type_name_and_maximum_and_takes_the_rest()
    {
        Receive(Info(3, 1, 2, type: 0, nick: "行尸", state: 1, hp: 80, maxHp: 100, speed: 1f, rotation: 5));
        var record = EnemySystem.EnemyList[3];
        // Each field apart from the id differs from the first report, so a kept value cannot be
        // mistaken for a taken one.
        Receive(Info(3, 4, 5, y: 2f, type: 2, nick: "巨尸", state: 0, hp: 30, maxHp: 300, speed: 0.5f, rotation: 90));
        // The record is updated in place, so a reference held to it stays current.
        Assert.Same(record, EnemySystem.EnemyList[3]);
        // The name may come back from the message padded with NUL characters, hence the trim.
        Assert.Equal((0, "行尸", 100), (record.TypeID, record.nick.TrimEnd('\0'), record.MaxHP));
        Assert.Equal((30, 4f, 2f, 5f, 90, 0, 0.5f), (record.HP, record.PosX, record.PosY, record.PosZ, record.Rotation, record.State, record.Speed));
    }

    /// <summary>
    /// At 2.5 the node is there after one frame. At 1.5 it moves 4 × 0.02 = 0.08 a frame: 18 frames
    /// cover 1.44, and the 19th covers only the 0.06 left, without overshooting.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 12.5f, 1)]
    [InlineData(1.5f, 10.08f, 19)]
    public void A_report_more_than_two_units_away_is_jumped_to_and_a_nearer_one_travelled_to(float distance, float afterOneFrame, int framesToArrive)
    {
        var node = Shown(4, 10, 10, speed: 4f);
        Receive(Info(4, 10 + distance, 10, speed: 4f));
        Frame();
        Assert.Equal(afterOneFrame, node.Position.X, 4);
        Frame(framesToArrive - 1);
        Assert.Equal(10 + distance, node.Position.X, 4);
    }

    /// <summary>
    /// The delay counts in seconds: 1000 ms times a distance of 1 adds 1 to the speed of 1, and 2 ×
    /// 0.02 gives 0.04. With no delay the step is the plain 0.02.
    /// </summary>
    [Theory]
    [InlineData(0L, 0.02f)]
    [InlineData(1000L, 0.04f)]
    public void The_glide_runs_at_the_zombies_speed_plus_the_distance_times_the_network_delay(long delayMs, float step)
    {
        var node = Shown(5, 10, 10, speed: 1f);
        OnlineSystem.NetTimeDelay = delayMs;
        Receive(Info(5, 10, 11, speed: 1f));
        Frame();
        Assert.Equal(10 + step, node.Position.Z, 4);
        Assert.Equal(10f, node.Position.X, 4);
        Assert.Equal(0f, Holdout.Engine.Mathematics.Euler.Wrap360(node.EulerAngles.Y), 2);
    }

    [Theory]
    [InlineData(1f, 0f, 90f)]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(1f, 1f, 45f)]
    [InlineData(-1f, -1f, 225f)]
    public void The_node_turns_to_face_the_way_it_moves(float dx, float dz, float heading)
    {
        // Headings run from +z (0) towards +x (90). Wrapping makes -135 and 225 the same answer
        // for the last row.
        Assert.Equal(heading, Holdout.Engine.Mathematics.Euler.Wrap360(EnemySystem.Yaw(dx, dz)), 3);
    }

    [Fact]
    public void A_node_within_a_hundredth_in_x_and_z_has_arrived_whatever_its_height()
    {
        var node = Shown(6, 10, 10, speed: 1f);
        // Sets the zombie walking first, so that the animation speed has a value to fall from on
        // arrival.
        Receive(Info(6, 10.5f, 10, speed: 1f));
        Frame();
        var model = ModelOf(node);
        Assert.Equal(1f, model.GetFloat("Speed"));
        var before = (node.Position, node.Rotation);

        // Off by 0.005 in x and 0.008 in z, both under 0.01, while the height differs by 2. The
        // node must not even rise to the new height.
        Receive(Info(6, node.Position.X + 0.005f, 10.008f, y: 3f, speed: 1f));
        Frame();
        Assert.Equal(0f, model.GetFloat("Speed"));
        Assert.Equal(before, (node.Position, node.Rotation));
    }

    [Fact]
    public void Only_walking_sets_the_animation_speed_from_the_record()
    {
        var node = Shown(8, 10, 10);
        Receive(Info(8, 11, 10, state: 1, speed: 1.5f));
        Frame();
        Assert.Equal(1.5f, ModelOf(node).GetFloat("Speed"));
        // The node is at about 10.03, so 12 is still under two units away and is glided to, not
        // jumped to. State 0 leaves the animation at 1.5 although the record's speed is now 3.
        Receive(Info(8, 12, 10, state: 0, speed: 3f));
        Frame();
        Assert.Equal(1.5f, ModelOf(node).GetFloat("Speed"));
    }

    [Fact]
    public void A_zombie_beyond_twice_a_chunk_side_from_the_local_player_is_dropped_while_the_others_move_that_frame()
    {
        // The distances below depend on this side: the limit is 2 × 9 = 18, so 20 away is dropped
        // and the later report, 10 away, is kept.
        Assert.Equal(9, WorldGenerator.blockLength);
        var near = Shown(1, 10, 10);
        var far = Shown(2, 30, 10); // 20 from the player to come, beyond 18
        // Gives the near zombie a whole unit to travel at 0.02 a frame, so it is still under way
        // when the far one is dropped and its movement can be seen.
        Receive(Info(1, 11, 10));
        Frame();
        // No range check while there is no local player's node.
        Assert.NotNull(NodeOf(2));
        float x = near.Position.X;

        // The id must match the player added next, as this is what makes that player the local one
        // whose position the range is measured from.
        PlayerManager.myID = 9;
        client.Host.Find("网络系统基础")!.GetComponent<PlayerManager>()!.addPlayerInfo(new Player { ID = 9, PosX = 10, PosY = 1, PosZ = 10 });
        Frame(); // the player's node is made
        Frame(); // the next pass sees it
        Assert.False(EnemySystem.EnemyList.ContainsKey(2));
        Assert.True(far.IsDestroyed);
        Assert.True(near.Position.X > x);
        Assert.True(EnemySystem.EnemyList.ContainsKey(1));

        // A later report brings the dropped zombie back as new, within range.
        Receive(Info(2, 20, 10));
        Frame();
        Assert.NotNull(NodeOf(2));
    }

    [Fact]
    public void A_death_plays_the_fall_with_the_bar_at_zero_and_the_node_vanishes_after_it()
    {
        var node = Shown(11, 10, 10);
        var bar = node.Child("信息栏")!.GetComponent<EnemyUI>()!;
        bar.ShowInfo(5);
        Frame();
        Assert.Equal("80", bar.HPtext!.Content);

        Change(11, 2);
        // The record goes with the message, before any frame; the node stays behind to play the
        // fall.
        Assert.False(EnemySystem.EnemyList.ContainsKey(11));
        Assert.True(ModelOf(node).GetBool("Death"));
        Assert.Equal((0f, "0"), (bar.HP!.Value, bar.HPtext!.Content));
        Frame(10);
        Assert.Equal(EnemyAnimator.DeathState, ModelOf(node).CurrentStateName);
        Assert.False(node.IsDestroyed);
        // The text must stay at zero through the frames, not return to the 80 last reported.
        Assert.Equal("0", bar.HPtext!.Content);
        // With the 10 frames above this makes 70 × 0.02 = 1.4 s.
        Frame(60); // the fall lasts 1.2 s
        Assert.True(node.IsDestroyed);
        Assert.Null(NodeOf(11));
    }

    [Fact]
    public void An_attack_plays_the_lunge_once()
    {
        var node = Shown(12, 10, 10);
        Change(12, 1);
        Assert.True(ModelOf(node).GetBool("Attack"));
        Frame();
        Assert.Equal(EnemyAnimator.AttackState, ModelOf(node).CurrentStateName);
        // Cleared once the lunge has begun; left set, it would start the lunge again after the
        // return to idle.
        Assert.False(ModelOf(node).GetBool("Attack"));
        Frame(30);
        Assert.Equal("Z_idle", ModelOf(node).CurrentStateName);
    }

    [Fact]
    public void A_removal_takes_node_and_record_at_once()
    {
        var node = Shown(13, 10, 10);
        Change(13, 3);
        Assert.False(EnemySystem.EnemyList.ContainsKey(13));
        // The record is gone without a frame, but a destroyed node disappears only at the end of
        // one.
        Frame();
        Assert.True(node.IsDestroyed);
    }

    /// <summary>
    /// The first four rows give a known zombie a change outside 1 to 3; the last three give a valid
    /// change to an id the roster lacks.
    /// </summary>
    [Theory]
    [InlineData(13, 0)]
    [InlineData(13, 4)]
    [InlineData(13, -1)]
    [InlineData(13, 99)]
    [InlineData(77, 1)]
    [InlineData(77, 2)]
    [InlineData(77, 3)]
    public void Other_change_types_and_unknown_ids_change_nothing(int id, int type)
    {
        var node = Shown(13, 10, 10);
        Change(id, type);
        Frame();
        Assert.True(EnemySystem.EnemyList.ContainsKey(13));
        Assert.False(node.IsDestroyed);
        Assert.False(ModelOf(node).GetBool("Attack"));
        Assert.False(ModelOf(node).GetBool("Death"));
        Assert.False(EnemySystem.EnemyList.ContainsKey(77));
    }

    [Fact]
    public void A_record_whose_node_is_missing_gets_a_new_one_and_death_or_removal_of_it_does_nothing_meanwhile()
    {
        var node = Shown(14, 10, 10);
        Component.Destroy(node);
        Frame(); // destroyed at the end of this frame
        // The node is gone and the pass that replaces it has not run yet. In this gap both changes
        // must leave the record alone, or no new node would follow.
        Change(14, 2);
        Change(14, 3);
        Assert.True(EnemySystem.EnemyList.ContainsKey(14));
        Frame();
        Assert.NotNull(NodeOf(14));
    }

    [Fact]
    public void A_type_without_a_template_shows_nothing_and_is_said_once()
    {
        Receive(Info(15, 10, 10, type: 42));
        // Three passes meet the same missing template, so a warning for each pass would give three
        // lines where one is expected.
        Frame(3);
        Assert.Null(NodeOf(15));
        Assert.Single(client.Lines, l => l.Contains("没有敌人类型 42", StringComparison.Ordinal));
    }

    [Fact]
    public void The_roster_outlives_a_scene_load_and_its_zombies_get_new_nodes()
    {
        Shown(16, 10, 10);
        client.Host.Scenes.LoadScene("GameScene");
        // This frame brings in the new scene and the one after it makes the nodes; the record
        // survives because the list is static, not part of the scene.
        client.Frame();
        Assert.True(EnemySystem.EnemyList.ContainsKey(16));
        client.Frame();
        Assert.NotNull(NodeOf(16));
    }

    [Fact]
    public void Every_type_has_a_template_of_the_shape_the_roster_relies_on_and_each_looks_its_own()
    {
        var templates = Enemies.EnemyObj;
        Assert.Equal(EnemyCatalogue.Default.Count, templates.Count);
        Assert.True(templates.Count >= 3);
        // The roster and these tests reach parts by position and name: child 0 carries the
        // animator, and 信息栏 the health bar.
        foreach (var t in templates)
        {
            Assert.Equal("AIEnemy", t.Tag);
            Assert.True(t.GetComponent<Holdout.Engine.Physics.Collider>()!.IsTrigger);
            var animator = t.Child(0).GetComponent<Animator>()!;
            var states = animator.Controller!.States.Keys;
            Assert.Contains(EnemyAnimator.AttackState, states);
            Assert.Contains(EnemyAnimator.DeathState, states);
            Assert.Contains("Speed", animator.Controller.FloatDefaults.Keys);
            Assert.Contains("Attack", animator.Controller.BoolDefaults.Keys);
            Assert.Contains("Death", animator.Controller.BoolDefaults.Keys);
            Assert.NotNull(t.Child("信息栏")!.GetComponent<EnemyUI>());
            Assert.NotNull(t.Child("信息栏")!.GetComponent<WorldPanel>());
        }
        // A look is the body's size and colour together, so two types may share one of them but
        // not both.
        var looks = templates.Select(t => (t.Child(0).Child("身体")!.LocalScale, t.Child(0).Child("身体")!.GetComponent<Holdout.Engine.Rendering.MeshRenderer>()!.Color)).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }

    [Fact]
    public void The_walk_swings_the_legs_faster_with_more_speed_the_lunge_leans_forward_and_the_fall_lays_the_figure_down()
    {
        var node = Shown(17, 10, 10);
        var model = node.Child(0);
        float Swing() => Holdout.Engine.Mathematics.Euler.FromQuaternion(model.Child("左腿")!.LocalRotation).X;
        // 1.9 away, just under the two-unit jump, so the zombie walks there and the legs have time
        // to move.
        Receive(Info(17, 10, 11.9f, speed: 0.5f));
        Frame(3);
        Assert.Equal("Z_walk", ModelOf(node).CurrentStateName);
        float slow = MathF.Abs(Swing());
        Assert.True(slow > 0.1f, "the legs move");
        // About 1.5 back from where it stands, again a walk. Both swings are read after three
        // frames, which makes them comparable.
        Receive(Info(17, 10, 8.5f, speed: 3f));
        Frame(3);
        Assert.True(MathF.Abs(Swing()) > slow * 2, "faster walking swings them further in the same frames");

        Change(17, 1);
        // 0.16 s in, while the lunge is still playing.
        Frame(8);
        Assert.Equal(EnemyAnimator.AttackState, ModelOf(node).CurrentStateName);
        Assert.True(model.LocalPosition.Z > 0.1f, "the lunge reaches forward");

        Change(17, 2);
        // 55 × 0.02 = 1.1 s, near the end of the 1.2 s fall but before the node is destroyed.
        Frame(55);
        var fallen = Holdout.Engine.Mathematics.Euler.FromQuaternion(model.LocalRotation);
        // The signed difference from 0 treats a pitch of 270 as -90, so the fall counts in either
        // direction.
        Assert.True(MathF.Abs(Holdout.Engine.Mathematics.Euler.DeltaAngle(0, fallen.X)) > 60f, $"laid down, pitch {fallen.X}");
    }
}
