/*
 * Drives a player across a PlayScene with the stick pushed right out and checks that the follow
 * camera keeps them in the middle third of the screen on both axes. The two data methods supply
 * eight directions, crossed with screen sizes in one and with zooms in the other. Both theories
 * build a fresh scene and hand it to Walk, which runs the frames and asserts after every one past
 * its lead-in. A zoom has to be set before Walk, so that the unchecked lead-in also covers the
 * change of distance.
 */
using System.Numerics;
using Holdout.Game.Tests.World;

namespace Holdout.Game.Tests.Players;

public class CameraFramingTests
{
    public static TheoryData<float, float, int, int> Directions()
    {
        var data = new TheoryData<float, float, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768) })
        {
            for (int k = 0; k < 8; k++)
            {
                // k counts eighths of a turn: k = 1 gives (0.707, 0.707), so diagonals have length
                // one like the straight directions. Rounding removes the tiny residue that Sin and
                // Cos leave where the exact value is zero.
                float a = k * MathF.PI / 4f;
                data.Add(MathF.Round(MathF.Sin(a), 3), MathF.Round(MathF.Cos(a), 3), w, h);
            }
        }
        return data;
    }

    public static TheoryData<float, float, float> DirectionsAndZooms()
    {
        var data = new TheoryData<float, float, float>();
        foreach (float zoom in new[] { Holdout.Game.Players.CameraMove.MinZoom, 0.7f, Holdout.Game.Players.CameraMove.MaxZoom })
        {
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                data.Add(MathF.Round(MathF.Sin(a), 3), MathF.Round(MathF.Cos(a), 3), zoom);
            }
        }
        return data;
    }

    /// <summary>Every zoom scales the rule's distances alike, so the framing holds at each.</summary>
    [Theory]
    [MemberData(nameof(DirectionsAndZooms))]
    public void Walking_keeps_the_player_in_the_middle_third_at_every_zoom(float x, float y, float zoom)
    {
        using var play = new PlayScene(40.5f, 40.5f);
        play.Host.MainCamera!.Node.GetComponent<Holdout.Game.Players.CameraMove>()!.Zoom = zoom;
        Walk(play, x, y, 1280, 720);
    }

    [Theory]
    [MemberData(nameof(Directions))]
    public void Walking_at_full_speed_keeps_the_player_in_the_middle_third_of_the_screen(float x, float y, int width, int height)
    {
        using var play = new PlayScene(40.5f, 40.5f);
        Walk(play, x, y, width, height);
    }

    private static void Walk(PlayScene play, float x, float y, int width, int height)
    {
        play.Me.HP = 100;
        play.Frame(2);
        var me = play.Host.Find("玩家列表/3")!;
        me.Position = new Vector3(40.5f, 1, 40.5f);
        var camera = play.Host.MainCamera!;
        play.Host.Input.StickAxis = new Vector2(x, y);
        var start = me.Position;
        // Half a second to reach the lead, then three seconds of walking, checked on every frame.
        play.Frame(30);
        for (int i = 0; i < 180; i++)
        {
            play.Frame();
            var s = camera.WorldToScreenPoint(me.Position, width, height);
            // At 1280 by 720 this allows X from 426.7 to 853.3 and Y from 240 to 480.
            Assert.InRange(s.X, width / 3f, width * 2f / 3f);
            Assert.InRange(s.Y, height / 3f, height * 2f / 3f);
            // A point behind a camera can also project into the middle third, so the depth is
            // checked too.
            Assert.True(s.Z > 0f);
        }
        // A player who stood still would pass the framing checks. The start was taken before the
        // lead-in, so 210 frames count: 3.5 seconds at two metres a second is 7 metres, and 6.5
        // leaves some slack.
        Assert.True(Vector3.Distance(start, me.Position) > 6.5f, "the player did not walk at full speed");
    }
}
