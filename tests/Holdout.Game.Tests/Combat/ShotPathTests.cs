using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Game.Scenes;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using static Holdout.Game.Tests.Combat.CombatScene;

namespace Holdout.Game.Tests.Combat;

/// <summary>
/// The local player's shot meets what lies on its way whatever the frame rate: at 8 frames a second a rifle
/// round moves 7.5 m a frame, ten times a zombie's width. Zombies here are the game's own template; each hit
/// report's point must lie where the round met the zombie's body.
/// </summary>
public sealed class ShotPathTests : IDisposable
{
    private static readonly EnemyKind Walker = EnemyCatalogue.Default.Kinds[0];

    /// <summary>Half the zombie's width, and how far past it a report's point may lie: the round's own radius and the wire's centimetres.</summary>
    private static readonly float HalfWidth = 0.35f * Walker.Size, Slack = CombatTemplates.BulletRadius + 0.02f;

    private readonly CombatScene s = new();

    public ShotPathTests()
    {
        s.Arm(1, weapon1: Rifle);
        s.ClearSent();
    }

    public void Dispose() => s.Dispose();

    private Node Zombie(int id, float x, float z, EnemyKind? kind = null)
    {
        var zombie = s.Host.Instantiate(EnemyTemplates.Build(kind ?? Walker), new Vector3(x, 1f, z), Quaternion.Identity, name: id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("AIEnemy", zombie.Tag);
        return zombie;
    }

    private Node Wall(float x, float z) =>
        s.Target("墙", "Obstructions", new Vector3(x, 1f, z), new Vector3(0.9f, 2f, 0.9f), moving: false);

    /// <summary>A frame at the rate, so what was just put down is in the physics grid, then the shot, flown until it is gone.</summary>
    private void Shoot(int fps, float x, float z, float heading = 90f, int type = Rifle)
    {
        s.Frame(1f / fps);
        s.Receive(new PlayerShot(Me, x, z, heading, type, 1000, 1));
        for (int i = 0; i < 3 * fps && s.Flying().Count > 0; i++) s.Frame(1f / fps);
        Assert.Empty(s.Flying());
    }

    private static void AssertOnTheBody(ShotHitEnemy hit, Node zombie, float halfWidth = 0f)
    {
        var at = zombie.Position;
        float reach = (halfWidth > 0f ? halfWidth : HalfWidth) + Slack;
        Assert.InRange(hit.X, at.X - reach, at.X + reach);
        Assert.InRange(hit.Z, at.Z - reach, at.Z + reach);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(12)]
    [InlineData(20)]
    [InlineData(60)]
    public void A_rifle_round_hits_a_zombie_at_each_of_20_distances_within_its_range_at_any_frame_rate(int fps)
    {
        int hits = 0;
        for (int i = 0; i < 20; i++)
        {
            // 1.3 m to 55.8 m: everywhere against the 7.5 m a frame takes at 8 fps.
            float x = 1.3f + i * 2.87f;
            var zombie = Zombie(100 + i, x, -60f);
            Shoot(fps, 0f, -60f);
            var reports = s.Sent<ShotHitEnemy>();
            if (reports.Count == 1 && reports[0].EnemyId == 100 + i)
            {
                hits++;
                AssertOnTheBody(reports[0], zombie);
                // The near side: the round met the body where it came in, not past it.
                Assert.True(reports[0].X <= x - HalfWidth + 0.02f, $"at {x} m reported at {reports[0].X}");
            }
            Component.Destroy(zombie);
        }
        Assert.Equal(20, hits);
    }

    /// <summary>
    /// The zombie stands against the player, the muzzle inside its body: the round starts in it and hits it
    /// there. A rifle's barrel reaches past a walker's body, so the rifle's rows stand a brute there.
    /// </summary>
    [Theory]
    [InlineData(8, Pistol, 0)]
    [InlineData(60, Pistol, 0)]
    [InlineData(8, Rifle, 2)]
    [InlineData(60, Rifle, 2)]
    public void A_point_blank_shot_from_inside_a_zombie_touching_the_player_hits_it(int fps, int gun, int kind)
    {
        s.Arm(1, weapon1: gun);
        s.ClearSent();
        var me = s.PlayerNode(Me)!;
        var muzzle = s.HandOf(Me)!.Child("开火口")!.Position;
        var zombieKind = EnemyCatalogue.Default.Kinds[kind];
        float half = 0.35f * zombieKind.Size;
        // The player faces +z; the zombie's body reaches from the player's front (its radius is 0.4 m) past the muzzle.
        var zombie = Zombie(41, muzzle.X, me.Position.Z + 0.4f + half, zombieKind);
        Assert.InRange(muzzle.Z, zombie.Position.Z - half, zombie.Position.Z + half);

        Shoot(fps, muzzle.X, muzzle.Z, heading: 0f, type: gun);
        var hit = Assert.Single(s.Sent<ShotHitEnemy>());
        Assert.Equal(41, hit.EnemyId);
        AssertOnTheBody(hit, zombie, half);
        Assert.Equal(muzzle.Z, hit.Z, 0.02f);
    }

    /// <summary>A wall and a zombie 1.2 m apart, both within one frame's step at 8 fps: the first on the way is the one met.</summary>
    [Theory]
    [InlineData(8, true)]
    [InlineData(8, false)]
    [InlineData(60, true)]
    [InlineData(60, false)]
    public void Of_a_wall_and_a_zombie_on_the_way_the_shot_meets_the_first(int fps, bool wallFirst)
    {
        float wallX = wallFirst ? 10f : 11.2f, zombieX = wallFirst ? 11.2f : 10f;
        var wall = Wall(wallX, -60f);
        var zombie = Zombie(42, zombieX, -60f);
        Shoot(fps, 4f, -60f);
        var reports = s.Sent<ShotHitEnemy>();
        if (wallFirst)
        {
            Assert.Empty(reports);
            // The debris shows on the wall's near face.
            var debris = Assert.Single(s.Host.FindAll("碎屑效果"), n => n.ActiveInHierarchy);
            Assert.Equal(wallX - 0.45f - CombatTemplates.BulletRadius, debris.Position.X, 0.01f);
        }
        else
        {
            var hit = Assert.Single(reports);
            Assert.Equal(42, hit.EnemyId);
            AssertOnTheBody(hit, zombie);
            Assert.True(hit.X < wall.Position.X - 0.45f, $"reported at {hit.X}, the wall's face at {wall.Position.X - 0.45f}");
        }
    }

    /// <summary>
    /// A pistol round (25 m range) at 8 fps moves 5.625 m a frame: the fifth frame's step runs from 22.5 m
    /// to 28.1 m, across the range's end. What it would meet past 25 m is not met.
    /// </summary>
    [Theory]
    [InlineData(24.5f, true)]
    [InlineData(25.5f, false)]
    public void A_shot_meets_nothing_past_its_range_even_in_a_frame_that_steps_across_it(float contactAt, bool hits)
    {
        s.Arm(1, weapon1: Pistol);
        s.ClearSent();
        var zombie = Zombie(43, contactAt + CombatTemplates.BulletRadius + HalfWidth, -60f);
        Shoot(8, 0f, -60f, type: Pistol);
        var reports = s.Sent<ShotHitEnemy>();
        Assert.Equal(hits ? 1 : 0, reports.Count);
        if (hits) AssertOnTheBody(reports[0], zombie);
    }
}
