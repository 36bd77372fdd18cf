using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Game.Tests.Combat;
using Holdout.Protocol.ClientMessages;
using static Holdout.Game.Tests.Combat.CombatScene;

namespace Holdout.Game.Tests.Players;

/// <summary>
/// Aiming with the mouse and the pad's right stick in the play scene, the local player standing off the map
/// (so no loading mask covers the view): the figure faces the point under the cursor, the shot and the
/// aiming line follow it, a widget under the cursor turns nothing, keyboard play faces the way it walks,
/// and turning alone is reported as a turn of the joystick is.
/// </summary>
public sealed class AimTests : IDisposable
{
    private readonly CombatScene s = new();

    public AimTests()
    {
        s.Me3.HP = 100;
        // The camera settles behind the figure before anything is aimed at.
        s.Frame(1f / 60f, 30);
        s.ClearSent();
    }

    public void Dispose() => s.Dispose();

    private Node Figure => s.PlayerNode(Me)!;

    private float Yaw => Figure.EulerAngles.Y;

    /// <summary>The window pixel a world point is drawn at.</summary>
    private Vector2 PixelOf(Vector3 world)
    {
        var p = s.Host.MainCamera!.WorldToScreenPoint(world, s.Host.ScreenWidth, s.Host.ScreenHeight);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A point on the ground plane of the figure's middle (or of its muzzle) this far along a bearing.</summary>
    private Vector3 Around(float bearing, float metres, float? height = null)
    {
        var c = Figure.Position;
        return new Vector3(c.X, height ?? c.Y, c.Z) + Euler.HeadingToDirection(bearing) * metres;
    }

    private void CursorAt(Vector2 pixel, int frames = 1)
    {
        s.Host.Input.MoveCursor(pixel.X, pixel.Y);
        s.Frame(1f / 60f, frames);
    }

    private static void AssertHeading(float expected, float actual, float within = 1f) =>
        Assert.True(MathF.Abs(Euler.DeltaAngle(expected, actual)) <= within, $"heading {actual}, expected {expected} within {within}");

    /// <summary>How far a point lies off the line through a point along a heading, on the ground.</summary>
    private static float OffLine(Vector3 from, float heading, Vector3 point)
    {
        var d = Euler.HeadingToDirection(heading);
        float px = point.X - from.X, pz = point.Z - from.Z;
        return MathF.Abs(px * d.Z - pz * d.X);
    }

    private Node Crosshair => s.Host.Find(CrosshairBuilder.CanvasName)!.FindChild(CrosshairIcon.Name)!;

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(90f)]
    [InlineData(135f)]
    [InlineData(180f)]
    [InlineData(225f)]
    [InlineData(270f)]
    [InlineData(315f)]
    public void The_empty_handed_figure_faces_the_point_under_the_cursor_with_the_crosshair_on_it(float bearing)
    {
        var pixel = PixelOf(Around(bearing, 3f));
        CursorAt(pixel);

        AssertHeading(bearing, Yaw);
        AssertHeading(bearing, s.Me3.SyncRotation);
        Assert.True(Crosshair.ActiveInHierarchy);
        var mark = UiLayout.RectOf(Crosshair, s.Host.ScreenWidth, s.Host.ScreenHeight);
        Assert.Equal(pixel.X, mark.X + mark.Width / 2f, 0.5f);
        Assert.Equal(pixel.Y, mark.Y + mark.Height / 2f, 0.5f);
        Assert.True(s.Host.Input.OwnCursorShown);
    }

    [Theory]
    [InlineData(20f, 2.5f, CameraMove.DefaultZoom)]
    [InlineData(160f, 4f, CameraMove.DefaultZoom)]
    [InlineData(250f, 12f, CameraMove.DefaultZoom)]
    // At the farthest zoom 6 m behind the figure is still open ground (nearer, it lies under the weapon bar).
    [InlineData(160f, 6f, CameraMove.MaxZoom)]
    public void With_a_gun_the_aiming_line_and_the_shot_pass_through_the_point_under_the_cursor(float bearing, float metres, float zoom)
    {
        s.Host.MainCamera!.Node.GetComponent<CameraMove>()!.Zoom = zoom;
        s.Frame(1f / 60f, 60);
        s.Arm(1, weapon1: Rifle);
        var muzzle = s.HandOf(Me)!.Child("开火口")!;
        var target = Around(bearing, metres, muzzle.Position.Y);
        CursorAt(PixelOf(target), frames: 2);

        // The line leaves the muzzle beside the figure's middle, so the figure turns a little inward of the bearing.
        Assert.True(OffLine(muzzle.Position, Yaw, target) < 0.05f, $"the barrel's line passes {OffLine(muzzle.Position, Yaw, target)} m off the point");
        var line = muzzle.GetComponent<LineRenderer>()!;
        var along = line.WorldEnd - line.WorldStart;
        Assert.True(OffLine(line.WorldStart, Euler.DirectionToHeading(along.X, along.Z), target) < 0.05f, "the aiming line misses the point");

        // A shot in the very frame the aim moves on goes along the new aim, before any report has told of the turn.
        var next = Around(bearing + 40f, metres, muzzle.Position.Y);
        CursorAt(PixelOf(next));
        s.ClearSent();
        s.Attack.Fire();
        var shot = Assert.Single(s.Sent<FireReport>());
        AssertHeading(Yaw, shot.Rotation, 0.01f);
        Assert.True(OffLine(new Vector3(shot.X, 0, shot.Z), shot.Rotation, next) < 0.05f, "the shot's line misses the point");
    }

    [Fact]
    public void A_cursor_over_a_widget_or_a_press_held_on_one_turns_nothing_and_shows_the_arrow()
    {
        CursorAt(PixelOf(Around(90f, 4f)));
        AssertHeading(90f, Yaw);

        var fire = UiLayout.RectOf(s.Host.Find("UI")!.FindChild("HUD/开火")!, s.Host.ScreenWidth, s.Host.ScreenHeight);
        CursorAt(new Vector2(fire.X + fire.Width / 2f, fire.Y + fire.Height / 2f), frames: 3);
        AssertHeading(90f, Yaw);
        Assert.False(Crosshair.ActiveInHierarchy);
        Assert.False(s.Host.Input.OwnCursorShown);

        // The on-screen joystick pressed and dragged out over the world steers; it does not aim.
        var stick = UiLayout.RectOf(s.Host.Find("UI")!.FindChild("HUD/摇杆")!, s.Host.ScreenWidth, s.Host.ScreenHeight);
        s.Host.Input.Pointer(Holdout.Engine.Input.PointerAction.Down, stick.X + stick.Width / 2f, stick.Y + stick.Height / 2f);
        s.Frame();
        var west = PixelOf(Around(270f, 4f));
        s.Host.Input.Pointer(Holdout.Engine.Input.PointerAction.Move, west.X, west.Y);
        s.Frame(1f / 60f, 3);
        Assert.True(s.Host.Ui.PointerCaptured);
        Assert.False(Crosshair.ActiveInHierarchy);
        s.Host.Input.Pointer(Holdout.Engine.Input.PointerAction.Up, west.X, west.Y);
        s.Frame();
        Assert.False(s.Host.Ui.PointerCaptured);
    }

    [Fact]
    public void Keyboard_play_faces_the_way_it_walks_and_keeps_that_facing_standing()
    {
        s.Host.Input.StickAxis = new Vector2(1f, 0f);
        s.Frame(0.02f, 5);
        AssertHeading(90f, Yaw, 0.1f);
        s.Host.Input.StickAxis = Vector2.Zero;
        s.Frame(0.02f, 5);
        AssertHeading(90f, Yaw, 0.1f);
        s.Host.Input.StickAxis = new Vector2(0f, -1f);
        s.Frame(0.02f, 5);
        AssertHeading(180f, Yaw, 0.1f);
        Assert.False(Crosshair.ActiveInHierarchy);
        Assert.Equal(AimSource.None, Aim.Source);
    }

    private PlayerAim Aim => s.Host.Find("玩家控制器")!.GetComponent<PlayerAim>()!;

    [Fact]
    public void The_right_stick_aims_while_pushed_over_the_mouse_and_then_the_walk_faces_again()
    {
        CursorAt(PixelOf(Around(270f, 4f)));
        AssertHeading(270f, Yaw);

        s.Host.Input.PadAimStick = new Vector2(1f, 0f);
        s.Frame();
        AssertHeading(90f, Yaw, 0.1f);
        Assert.Equal(AimSource.Stick, Aim.Source);
        s.Host.Input.PadAimStick = new Vector2(-0.3f, -0.3f);
        s.Frame();
        AssertHeading(225f, Yaw, 0.1f);
        Assert.False(Crosshair.ActiveInHierarchy);

        // A stick resting in its dead zone aims at nothing: walking north faces north.
        s.Host.Input.PadAimStick = new Vector2(0.1f, 0.1f);
        s.Host.Input.StickAxis = new Vector2(0f, 1f);
        s.Frame(0.02f, 3);
        AssertHeading(0f, Yaw, 0.1f);
        Assert.Equal(AimSource.None, Aim.Source);
    }

    [Fact]
    public void Aiming_while_walking_strafes_the_report_faces_the_aim_and_its_target_lies_ahead_along_the_walk()
    {
        // The mouse keeps to a point 5 m north while the keys walk east (the camera leads the walk, so the
        // cursor follows the point across the screen).
        var target = Around(0f, 5f);
        CursorAt(PixelOf(target));
        s.ClearSent();
        var start = Figure.Position;
        s.Host.Input.StickAxis = new Vector2(1f, 0f);
        for (int i = 0; i < 26; i++) CursorAt(PixelOf(target));
        var walked = Figure.Position - start;
        Assert.Equal(26 / 60f * 2f, walked.X, 3);
        Assert.Equal(0f, walked.Z, 3);
        var toTarget = target - Figure.Position;
        AssertHeading(Euler.DirectionToHeading(toTarget.X, toTarget.Z), Yaw);

        var reports = s.Sent<MoveReport>();
        Assert.InRange(reports.Count, 5, 12);
        Assert.All(reports, r =>
        {
            // Facing about north, against walking east.
            AssertHeading(0f, r.Heading, 12f);
            Assert.Equal(2f, r.Speed, 3);
            Assert.Equal(r.CurrentX + 0.3f, r.TargetX, 2);
            Assert.Equal(r.CurrentZ, r.TargetZ, 2);
        });
    }

    [Fact]
    public void A_turn_of_the_aim_alone_is_reported_at_most_every_twentieth_of_a_second_and_not_for_a_degree_or_less()
    {
        CursorAt(PixelOf(Around(0f, 5f)), frames: 5);
        s.ClearSent();
        // Half a degree across ten frames: nothing to say.
        for (int i = 1; i <= 10; i++) CursorAt(PixelOf(Around(i * 0.05f, 5f)));
        Assert.Empty(s.Sent<MoveReport>());

        // A sweep of 3 degrees a frame, at 50 frames a second: a report every third frame (0.06 s), each with the
        // facing of its frame, standing.
        var reportFrames = new List<int>();
        for (int i = 1; i <= 30; i++)
        {
            s.Host.Input.MoveCursor(PixelOf(Around(0.5f + i * 3f, 5f)).X, PixelOf(Around(0.5f + i * 3f, 5f)).Y);
            s.Frame(0.02f);
            var sent = s.Sent<MoveReport>();
            Assert.True(sent.Count <= 1);
            if (sent.Count == 0) continue;
            reportFrames.Add(i);
            Assert.Equal((0f, sent[0].CurrentX, sent[0].CurrentZ), (sent[0].Speed, sent[0].TargetX, sent[0].TargetZ));
            AssertHeading(0.5f + (i - 1) * 3f, sent[0].Heading, 1f);
        }
        Assert.InRange(reportFrames.Count, 9, 11);
        Assert.All(reportFrames.Zip(reportFrames.Skip(1)), p => Assert.True(p.Second - p.First >= 3, $"reports at frames {string.Join(",", reportFrames)}"));
    }

    [Fact]
    public void Frames_of_the_mouse_aiming_round_the_figure_with_the_crosshair_shown_allocate_nothing()
    {
        s.Arm(1, weapon1: Rifle);
        var circle = new Vector2[90];
        for (int i = 0; i < circle.Length; i++) circle[i] = PixelOf(Around(i * 4f, 3f + i % 5));
        void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                var at = circle[f % circle.Length];
                s.Host.Input.MoveCursor(at.X, at.Y);
                s.Host.Tick(1f / 60f);
            }
        }
        Run(180);
        s.ClearSent();
        long allocated = 0;
        int turns = 0;
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Run(120);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // The turns are told, and read back outside the measure.
            turns += s.Sent<MoveReport>().Count;
        }
        Assert.Equal(0, allocated);
        Assert.True(Crosshair.ActiveInHierarchy);
        Assert.InRange(turns, 100, 300);
    }

    [Fact]
    public void A_cursor_on_the_figure_keeps_its_facing_and_one_gone_from_the_window_lets_the_walk_face_again()
    {
        CursorAt(PixelOf(Around(135f, 4f)));
        AssertHeading(135f, Yaw);
        CursorAt(PixelOf(Around(300f, 0.3f)), frames: 3);
        AssertHeading(135f, Yaw);
        Assert.True(Crosshair.ActiveInHierarchy);

        s.Host.Input.CursorLeft();
        s.Frame();
        AssertHeading(135f, Yaw);
        Assert.False(Crosshair.ActiveInHierarchy);
        s.Host.Input.StickAxis = new Vector2(-1f, 0f);
        s.Frame(0.02f, 2);
        AssertHeading(270f, Yaw, 0.1f);
    }

    [Fact]
    public void A_dead_player_does_not_turn_to_the_cursor()
    {
        s.Me3.HP = 0;
        CursorAt(PixelOf(Around(120f, 4f)), frames: 3);
        AssertHeading(0f, Yaw, 0.1f);
        Assert.False(Crosshair.ActiveInHierarchy);
    }
}
