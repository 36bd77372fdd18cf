using System.Numerics;
using Holdout.Engine.Rendering;
using static Holdout.Game.Tests.Combat.CombatScene;

namespace Holdout.Game.Tests.Combat;

/// <summary>The aiming line from a gun's muzzle: to the first thing in the way within the gun's range, walkable ground aside.</summary>
public sealed class GunRayTests : IDisposable
{
    private readonly CombatScene s = new();

    public void Dispose() => s.Dispose();

    private LineRenderer Line => s.HandOf(Me)!.Child("开火口")!.GetComponent<LineRenderer>()!;

    [Theory]
    [InlineData("Obstructions", true)]
    [InlineData("AIEnemy", true)]
    [InlineData("CanMove", false)]
    public void The_line_ends_on_what_is_in_the_way_unless_it_is_walkable_ground(string tag, bool stops)
    {
        s.Arm(1, weapon1: Rifle);
        var muzzle = s.HandOf(Me)!.Child("开火口")!;
        var ahead = muzzle.Position + muzzle.Forward * 6f;
        s.Target("前方", tag, new Vector3(ahead.X, 1f, ahead.Z), new Vector3(1f, 2f, 1f), moving: false);
        s.Frame(0.02f, 3);

        Assert.True(Line.Enabled);
        Assert.Equal(muzzle.Position, Line.StartPoint);
        float length = Vector3.Distance(Line.StartPoint, Line.EndPoint);
        // The rifle's range is 60 m; the box's near face is half a metre short of its middle.
        Assert.Equal(stops ? 5.5f : 60f, length, 0.05f);
    }

    [Fact]
    public void A_gun_put_away_takes_its_line_with_it()
    {
        s.Arm(1, weapon1: Rifle);
        var line = Line;
        s.Me3.CurChooseWeapon = -1;
        s.Frame();
        Assert.False(line.IsActiveAndEnabled);
    }
}
