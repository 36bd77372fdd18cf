/*
 * Checks the angle helpers in `Euler`, the camera's projection and the rounding of `UtcClock`
 * against values worked out by hand. Angles are in degrees, with heading 0 along +z and 90 along
 * +x. Comparisons allow a small tolerance where sines and cosines are not exact.
 */
using System.Numerics;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.Mathematics;
using Holdout.Engine.Rendering;

namespace Holdout.Engine.Tests;

public class MathTests
{
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(270f, -1f, 0f)]
    public void Headings_turn_plus_z_toward_plus_x(float heading, float x, float z)
    {
        var d = Euler.HeadingToDirection(heading);
        Assert.Equal(x, d.X, 4);
        Assert.Equal(z, d.Z, 4);
        var rotated = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(0, heading, 0));
        SceneGraphTests.AssertClose(d, rotated);
        // The heading comes back in the 0 to 360 range: direction (-1, 0) must give 270, not -90.
        Assert.Equal(Euler.Wrap360(heading), Euler.DirectionToHeading(x, z), 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 0f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(285f, 0f, 0f)]
    [InlineData(10f, 200f, 30f)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(x, y, z);
        var back = Euler.FromQuaternion(q);
        // Compares the rotations and not the numbers, since different angles can stand for one
        // rotation: 285 may come back as -75.
        Assert.True(Euler.Angle(q, Euler.ToQuaternion(back)) < 0.05f, $"{back}");
    }

    [Fact]
    public void Positive_pitch_tips_forward_down()
    {
        var f = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(90, 0, 0));
        SceneGraphTests.AssertClose(-Vector3.UnitY, f);
    }

    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    public void Angle_differences_take_the_short_way(float from, float to, float delta)
    {
        // From 350 to 10 the plain difference is -340, and the short way is 20. A half turn comes
        // out as +180.
        Assert.Equal(delta, Euler.DeltaAngle(from, to), 3);
    }

    [Fact]
    public void Rotating_toward_a_target_is_limited_per_step()
    {
        var from = Quaternion.Identity;
        var to = Euler.ToQuaternion(0, 90, 0);
        var step = Euler.RotateTowards(from, to, 40f);
        Assert.Equal(40f, Euler.Angle(from, step), 1);
        // After 40 of 90 degrees, 50 are left. That is under the limit of 60, so the target itself
        // comes back, equal without any tolerance.
        Assert.Equal(to, Euler.RotateTowards(step, to, 60f));
    }

    [Fact]
    public void The_camera_projects_its_forward_point_to_the_screen_centre_and_keeps_right_on_the_right()
    {
        var world = new TestWorld();
        var node = world.Scene.CreateNode("Main Camera");
        node.Tag = "MainCamera";
        var cam = node.AddComponent(new Camera());
        node.EulerAngles = new Vector3(0, 90, 0); // looking along +x, so +z... is on the left
        var centre = cam.WorldToScreenPoint(new Vector3(10, 0, 0), 1280, 720);
        Assert.Equal(640f, centre.X, 1);
        Assert.Equal(360f, centre.Y, 1);
        // Z is the distance along the view direction, not a screen position.
        Assert.Equal(10f, centre.Z, 3);
        var rightSide = cam.WorldToScreenPoint(new Vector3(10, 0, -3), 1280, 720);
        Assert.True(rightSide.X > 640f);
        var above = cam.WorldToScreenPoint(new Vector3(10, 3, 0), 1280, 720);
        // Screen Y grows downward, so a higher point has a smaller Y.
        Assert.True(above.Y < 360f);
        Assert.Same(cam, world.Host.MainCamera);

        // The way back: the centre pixel must give the viewing direction, starting at the camera's
        // node.
        var (origin, dir) = cam.ScreenPointToRay(640, 360, 1280, 720);
        SceneGraphTests.AssertClose(Vector3.UnitX, dir);
        Assert.Equal(node.Position, origin);
    }

    [Theory]
    [InlineData(0L, 0L, 0L)]
    [InlineData(4_999L, 0L, 0L)]
    [InlineData(5_000L, 1L, 0L)]
    [InlineData(5_000_000L, 500L, 1L)]
    [InlineData(4_999_999L, 500L, 0L)]
    public void The_utc_clock_rounds_to_the_nearest_unit(long ticksAfterEpoch, long ms, long s)
    {
        // A tick is 100 ns, so 5,000 ticks are half a millisecond and round up. 4,999,999 ticks
        // round to 500 ms but to 0 s, so seconds must be rounded from the ticks and not from the
        // rounded milliseconds.
        var clock = new UtcClock(new ManualClock(DateTimeOffset.UnixEpoch.AddTicks(ticksAfterEpoch)));
        Assert.Equal(ms, clock.UnixMilliseconds);
        Assert.Equal(s, clock.UnixSeconds);
    }
}
