/*
 * Fires projectiles by feeding the client the server's shot announcement, then steps frames and
 * checks when each one vanishes and what gets reported. A shot flies by the UTC clock from its
 * template's speed and ends at its range or on touching something that stops it. The target's tag
 * decides whether it stops, and the shooter's id decides whether a report is sent. Targets are
 * plain trigger boxes placed a few metres along the flight path. Templates in the attack system's
 * list are replaced before firing when a test needs a set speed or range.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Game.Combat;
using Holdout.Game.UI;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using static Holdout.Game.Tests.Combat.CombatScene;

namespace Holdout.Game.Tests.Combat;

/// <summary>Projectiles in flight: their range on the ground plane, what stops them, and the hits their shooter's client reports.</summary>
public sealed class AmmoTests : IDisposable
{
    private const int Other = 7;
    private readonly CombatScene s = new();

    /// <summary>
    /// The other player holds a rifle in slot 1, and the local one a pistol in slot 1 and a
    /// launcher in slot 2. Arming may itself send messages, so what was sent is cleared before the
    /// test begins.
    /// </summary>
    public AmmoTests()
    {
        s.AddPlayer(Other, -30f, -20f, choose: 1, weapon1: Rifle);
        s.Arm(1, weapon1: Pistol, weapon2: Launcher);
        s.ClearSent();
    }

    public void Dispose() => s.Dispose();

    /// <summary>A shot along +x from a point, by the local player or the other one.</summary>
    private Ammo Fire(float x, float z, int type = Pistol, bool mine = true, float heading = 90f)
    {
        // Projectiles are pooled, so the new one is found as the difference in what is switched
        // on. A reused copy still counts as new, because it was off when the first list was taken.
        var before = s.Flying();
        s.Receive(new PlayerShot(mine ? Me : Other, x, z, heading, type, 500, 1));
        return s.Flying().Except(before).Single();
    }

    /// <summary>
    /// A spent projectile is switched off, not destroyed, so it stays readable after its flight. If
    /// a later shot reuses the copy, this turns false again.
    /// </summary>
    private static bool Gone(Ammo a) => !a.Node.ActiveInHierarchy;

    [Fact]
    public void At_speed_3_a_projectile_with_range_20_goes_on_the_first_frame_that_finds_it_20_away_on_the_ground()
    {
        var slow = CombatTemplatesFor(speed: 3, range: 20);
        s.Attack.Ammolist[Pistol] = slow;
        var shot = Fire(0f, -60f);
        // Frames of 0.1 s by the wall clock: 0.3 m each. After 66 it is 19.8 m out, after 67 20.1 m.
        s.Frame(0.1f, 67);
        // Still flying at 20.1 m because the range is checked before the move: frame 67 saw 19.8 m
        // and moved it on, and frame 68 sees 20.1 m and removes it.
        Assert.False(Gone(shot));
        Assert.Equal(20.1f, shot.Node.Position.X, 0.001f);
        s.Frame(0.1f);
        Assert.True(Gone(shot));
    }

    [Fact]
    public void Flight_follows_the_wall_clock_not_the_frame_time_and_keeps_its_height()
    {
        s.Attack.Ammolist[Pistol] = CombatTemplatesFor(speed: 10, range: 100);
        var shot = Fire(0f, -60f, heading: 30f);
        float y = shot.Node.Position.Y;
        // The clock moves 0.5 s while the frame lasts 0.01 s. At speed 10 that is 5 m, so heading
        // 30 gives x 2.5 and z about -55.67; by frame time it would have gone only 0.1 m.
        s.Clock.Advance(TimeSpan.FromSeconds(0.5));
        s.Scene.Frame(1, 0.01f);
        var p = shot.Node.Position;
        Assert.Equal(5f * MathF.Sin(MathF.PI / 6), p.X, 0.001f);
        Assert.Equal(-60f + 5f * MathF.Cos(MathF.PI / 6), p.Z, 0.001f);
        Assert.Equal(y, p.Y);
    }

    [Fact]
    public void A_shot_touching_an_enemy_reports_it_once_shows_its_bar_and_vanishes_even_when_two_are_touched_in_one_step()
    {
        var a = s.Target("41", "AIEnemy", new Vector3(-20f, 1f, -60f));
        // With boxes 0.8 m wide and only 0.2 m apart, both enemies lie across the path at the same
        // depth. Which is touched first is left open, so either id is accepted but only one
        // report.
        var b = s.Target("42", "AIEnemy", new Vector3(-20f, 1f, -60.2f));
        foreach (var n in new[] { a, b }) UiBar(n);
        var shot = Fire(-23f, -60f);
        s.Frame(1f / 60f, 10);
        Assert.True(Gone(shot));
        var hit = Assert.Single(s.Sent<ShotHitEnemy>());
        Assert.Contains(hit.EnemyId, new[] { 41, 42 });
        Assert.Equal((Pistol, Me), (hit.AmmoType, hit.Id));
        Assert.InRange(hit.X, -21f, -19.4f);
        Assert.Equal(-60f, hit.Z, 0.011f);
        Assert.True(s.Host.Find((hit.EnemyId == 41 ? a : b).Path + "/信息栏/背景") != null);
    }

    /// <summary>
    /// A report needs the name to be a plain non-negative number. Other names, even "41a" with
    /// leading digits, still end the flight but give no id to send.
    /// </summary>
    [Theory]
    [InlineData("僵尸")]
    [InlineData("-1")]
    [InlineData("41a")]
    public void An_enemy_whose_name_is_no_id_stops_the_shot_but_is_not_reported(string name)
    {
        s.Target(name, "AIEnemy", new Vector3(-20f, 1f, -60f));
        var shot = Fire(-23f, -60f);
        s.Frame(1f / 60f, 10);
        Assert.True(Gone(shot));
        Assert.Empty(s.Sent<ShotHitEnemy>());
    }

    /// <summary>
    /// Each hit is reported by its shooter's client alone; here the local client only draws the
    /// effect, so the enemy's hidden bar stays hidden.
    /// </summary>
    [Fact]
    public void Another_players_shot_at_an_enemy_shows_the_effect_and_vanishes_without_report_or_bar()
    {
        var enemy = s.Target("41", "AIEnemy", new Vector3(-20f, 1f, -60f));
        UiBar(enemy);
        var shot = Fire(-23f, -60f, mine: false);
        s.Frame(1f / 60f, 10);
        Assert.True(Gone(shot));
        Assert.Empty(s.Sent<ShotHitEnemy>());
        Assert.False(enemy.Child("信息栏")!.Child("背景")!.ActiveSelf);
        Assert.NotEmpty(s.Host.FindAll("击中效果"));
    }

    [Fact]
    public void The_own_figure_does_not_stop_the_own_shot_but_stops_anothers()
    {
        var me = s.PlayerNode(Me)!;
        Assert.Equal("MyPlayer", me.Tag);
        // Starts inside the own figure, so a shot that its shooter could stop would be gone within
        // these two frames.
        var mine = Fire(me.Position.X, me.Position.Z, heading: 180f);
        s.Frame(1f / 60f, 2);
        Assert.False(Gone(mine));
        var theirs = Fire(me.Position.X, me.Position.Z + 0.1f, mine: false, heading: 180f);
        s.Frame(1f / 60f, 2);
        Assert.True(Gone(theirs));
        Assert.Empty(s.Sent<ShotHitPlayer>());
    }

    [Theory]
    [InlineData("CanMove", false)]
    [InlineData("Ammo", false)]
    [InlineData("PlayerStopMove", false)]
    [InlineData("LootBox", true)]
    [InlineData("Untagged", true)]
    [InlineData("Obstructions", true)]
    public void Ground_projectiles_and_movement_blockers_let_a_shot_through_and_anything_else_stops_it(string tag, bool stops)
    {
        // No rigid body is added, so these tags are tested on still objects. Those that stop the
        // shot send no combat request either.
        s.Target("某物", tag, new Vector3(-20f, 1f, -60f), moving: false);
        var shot = Fire(-23f, -60f);
        s.Frame(1f / 60f, 10);
        Assert.Equal(stops, Gone(shot));
        Assert.Empty(s.SentCombatHeads());
    }

    /// <summary>A loot box's use volume reaches well around its box; a shot passing the box through the volume flies on.</summary>
    [Fact]
    public void A_shot_passing_a_loot_box_through_its_use_volume_flies_on_and_one_at_the_box_stops()
    {
        var blocks = Holdout.Game.Scenes.TileTemplates.Build(Holdout.Protocol.TileCatalogue.Default);
        var box = blocks.blocks.First(t => t?.Child("战利品箱范围") != null)!;
        s.Host.Instantiate(box, new Vector3(-20f, 0f, -58.8f), System.Numerics.Quaternion.Identity);
        s.Frame(0.02f, 2);
        // This shot runs 1.2 m beside the box's centre, inside the use volume but clear of the box
        // itself; the next one is aimed at the box.
        var past = Fire(-23f, -60f);
        var at = Fire(-23f, -58.8f);
        s.Frame(1f / 60f, 15);
        Assert.False(Gone(past));
        // Beyond -19 it has passed the box's centre at x -20, so it crossed the volume and is not
        // merely still on its way.
        Assert.True(past.Node.Position.X > -19f);
        Assert.True(Gone(at));
    }

    [Fact]
    public void A_shot_at_another_player_reports_that_player_and_the_bar_shows_on_every_client()
    {
        var target = s.PlayerNode(Other)!;
        var shot = Fire(target.Position.X - 3f, target.Position.Z);
        s.Frame(1f / 60f, 10);
        Assert.True(Gone(shot));
        var hit = Assert.Single(s.Sent<ShotHitPlayer>());
        Assert.Equal((Me, Pistol, Other), (hit.Id, hit.AmmoType, hit.TargetId));
        // The bar is switched on by the client on touch, without waiting for an answer from the
        // server.
        Assert.True(target.Child("信息栏")!.GetComponent<PlayerHealthBar>()!.UIState);
    }

    /// <summary>
    /// The cell comes from the building's position, not the touch point: for x 12 the near face is
    /// at 11.55, which would be cut to 11. Cutting toward zero makes -3.7 into -3, where rounding
    /// down would give -4.
    /// </summary>
    [Theory]
    [InlineData(12.0f, 7.0f, 12, 7)]
    [InlineData(-3.7f, 5.99f, -3, 5)]
    public void A_plain_shot_at_a_building_reports_its_cell_cut_toward_zero(float x, float z, int cellX, int cellZ)
    {
        s.Target("建筑", "PlayerBuilding", new Vector3(x, 1f, z), new Vector3(0.9f, 2f, 0.9f), moving: false);
        var shot = Fire(x - 3f, z);
        s.Frame(1f / 60f, 10);
        Assert.True(Gone(shot));
        Assert.Equal(new ShotHitBuilding(Pistol, cellX, cellZ, Me), Assert.Single(s.Sent<ShotHitBuilding>()));
    }

    [Fact]
    public void An_explosive_shot_at_a_building_reports_the_explosion_where_it_touched_and_no_building_hit()
    {
        s.Target("建筑", "PlayerBuilding", new Vector3(12f, 1f, 7f), new Vector3(0.9f, 2f, 0.9f), moving: false);
        var shot = Fire(9f, 7f, Launcher);
        s.Frame(1f / 60f, 20);
        Assert.True(Gone(shot));
        var boom = Assert.Single(s.Sent<ExplosionReport>());
        Assert.Equal((Me, Launcher), (boom.Id, boom.AmmoType));
        // The explosion is placed at the building's near face, 11.55, and not at its centre, 12.
        Assert.InRange(boom.X, 11f, 11.6f);
        Assert.Empty(s.Sent<ShotHitBuilding>());
        Assert.NotEmpty(s.Host.FindAll("爆炸效果"));
    }

    /// <summary>
    /// An explosive shot sends the explosion in place of the hit report, so the same touch is not
    /// reported in two ways.
    /// </summary>
    [Fact]
    public void An_explosive_shot_at_an_enemy_reports_one_explosion_and_no_direct_hit()
    {
        s.Target("41", "AIEnemy", new Vector3(-20f, 1f, -60f));
        Fire(-23f, -60f, Launcher);
        s.Frame(1f / 60f, 20);
        Assert.Single(s.Sent<ExplosionReport>());
        Assert.Empty(s.Sent<ShotHitEnemy>());
    }

    /// <summary>The whole way a frame moved it is swept: a fast shot cannot jump over a thin target.</summary>
    [Fact]
    public void A_fast_shot_touches_a_thin_target_it_passed_between_two_physics_steps()
    {
        // At 60 m/s the shot stands at -23, -21 and then -19, while the target spans only -20.1 to
        // -19.9. Checking just the end positions would miss it.
        s.Attack.Ammolist[Pistol] = CombatTemplatesFor(speed: 60, range: 100);
        s.Target("43", "AIEnemy", new Vector3(-20f, 1f, -60f), new Vector3(0.2f, 2f, 0.2f));
        Fire(-23f, -60f);
        // Frames of 1/30 s move it 2 m each, further than the target is thick.
        s.Frame(1f / 30f, 6);
        Assert.Equal(43, Assert.Single(s.Sent<ShotHitEnemy>()).EnemyId);
    }

    private static void UiBar(Node enemy)
    {
        // The background starts switched off, so a visible one can only come from a hit.
        var bar = enemy.AddChild("信息栏");
        bar.AddChild("背景").SetActive(false);
        bar.AddComponent(new EnemyUI());
    }

    /// <summary>
    /// Only speed and range vary between tests; the other weapon values are fixed so that they do
    /// not affect the flights compared.
    /// </summary>
    private static Node CombatTemplatesFor(int speed, int range) =>
        Holdout.Game.Scenes.CombatTemplates.Projectile(Pistol, new Holdout.Protocol.WeaponStats("bullet", 3, range, 10, "light", 0, Speed: speed));
}
