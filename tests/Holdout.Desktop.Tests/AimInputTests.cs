using Holdout.Desktop.Input;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.Input;
using Holdout.Game.Client;
using Holdout.Game.Players;
using Holdout.Game.Settings;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Holdout.Desktop.Tests;

/// <summary>
/// The mouse's place and the pad's right stick through the desktop's input layer: a cursor that only rests
/// in the window does not aim, a move does, leaving the window takes it away; the right stick turns the
/// figure in the play scene.
/// </summary>
public class AimInputTests
{
    [Fact]
    public void The_cursor_is_told_when_it_moves_in_the_window_not_when_it_rests_and_gone_when_it_leaves()
    {
        var input = new InputState();
        Point? seen = null;
        void Frame(int x, int y) => DesktopInput.FeedCursor(input, ref seen, x, y, 1280, 720);

        // Resting where it was when the window opened: keyboard play, nothing aims.
        Frame(400, 300);
        Frame(400, 300);
        Assert.Null(input.Cursor);
        Assert.False(input.CursorMoved);

        Frame(410, 300);
        Assert.Equal(new System.Numerics.Vector2(410, 300), input.Cursor);
        Assert.True(input.CursorMoved);

        Frame(1280, 300); // one pixel past the right edge
        Assert.Null(input.Cursor);
        // Resting outside leaves alone a cursor an input script moved meanwhile.
        input.MoveCursor(640, 360);
        Frame(1400, 300);
        Assert.Equal(new System.Numerics.Vector2(640, 360), input.Cursor);

        // Coming back in is a move, even to the point it left from.
        Frame(410, 300);
        Assert.Equal(new System.Numerics.Vector2(410, 300), input.Cursor);
    }

    [Fact]
    public void The_pads_right_stick_turns_the_figure_and_the_left_still_walks()
    {
        var host = GameClient.Create(new Log(), new Holdout.Game.Net.ClientSettings { ServerPort = 9 });
        host.Tick(1f / 60f);
        PlayerManager.myID = 5;
        host.Find("网络系统基础")!.GetComponent<PlayerManager>()!.addPlayerInfo(new Player { ID = 5, PosX = -40, PosY = 1, PosZ = -40, HP = 100 });
        host.Scenes.LoadSceneNow("GameScene");
        host.Tick(1f / 60f);
        host.Tick(1f / 60f);
        var figure = host.Find("玩家列表/5")!;
        var actions = SettingsSystem.ActionsOf(host);
        GamePadState before = default;
        void Frame(Vector2 left, Vector2 right)
        {
            var pad = new GamePadState(new GamePadThumbSticks(left, right), default, default, default);
            DesktopInput.FeedKeys(host, actions, default, default, pad, before);
            host.Tick(0.02f);
            before = pad;
        }

        var start = figure.Position;
        for (int i = 0; i < 10; i++) Frame(new Vector2(0f, 1f), new Vector2(1f, 0f));
        Assert.Equal(90f, figure.EulerAngles.Y, 0.5f);
        Assert.True(figure.Position.Z - start.Z > 0.3f, "the left stick no longer walks north");
        Assert.Equal(start.X, figure.Position.X, 3);

        Frame(Vector2.Zero, new Vector2(0f, -1f));
        Assert.Equal(180f, figure.EulerAngles.Y, 0.5f);
        Frame(Vector2.Zero, Vector2.Zero);
        Assert.Equal(180f, figure.EulerAngles.Y, 0.5f);
    }
}
