/*
 * Checks what must happen when the player leaves the play scene or quits: the way back leads
 * through Start to a newly built login scene, an announcement already received is shown there
 * again, and the play-time control is told once that the game is left. PlayScene supplies a
 * running game for the first three tests, and LoginScreen the login scene for the last. Scene
 * loads take effect during frames, so each test ticks between the request and its check.
 */
using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Net;
using Holdout.Game.Tests.World;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Tests.Accounts;

public class LeavingThePlaySceneTests
{
    private static Node DisconnectWindow(PlayScene play) => play.Host.Find("UI")!.Child("断网窗口")!;

    [Fact]
    public void Back_to_login_on_the_disconnection_window_passes_through_start_to_a_fresh_login_scene()
    {
        using var play = new PlayScene();
        var first = play.Online;
        first.DisConnect();
        play.Frame(70);
        var window = DisconnectWindow(play);
        // ActiveInHierarchy also requires the window's parents to be active, so the window is
        // really showing and its button can be reached.
        Assert.True(window.ActiveInHierarchy);

        play.Host.FindAll("返回登录").Single().GetComponent<Button>()!.Press();
        // Start is only passed through, so the scene name is noted after each frame; looking just
        // at the end would miss it.
        var scenes = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            play.Frame();
            scenes.Add(play.Host.Scenes.ActiveScene.Name);
        }
        Assert.Equal("Start", scenes[0]);
        Assert.Equal("LoginScene", scenes[^1]);
        Assert.False(first.Exists());
        Assert.NotSame(first, play.Host.Find("网络系统基础")!.GetComponent<OnlineSystem>());
    }

    [Fact]
    public void A_login_scene_entered_again_shows_the_announcement_already_received()
    {
        using var play = new PlayScene();
        var payload = new Announcement("今晚八点停服维护").ToPayload();
        // Hands the message directly to the parser, so neither a socket nor frame scrambling is
        // involved.
        play.Online.ParseCommand(ServerHead.Announcement, payload, payload.Length);
        OnlineSystem.CurServerGameVersion = 6; // known, so the fresh connection asks for nothing again

        play.Host.Scenes.LoadScene("Start");
        play.Frame(6);
        Assert.Equal("LoginScene", play.Host.Scenes.ActiveScene.Name);
        Assert.Equal("今晚八点停服维护", play.Host.Find("UI/Panel/背景/公告/内容")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void Quitting_from_the_play_scene_tells_the_play_time_control_the_game_is_left()
    {
        using var play = new PlayScene();
        Assert.Equal("GameScene", play.Host.Scenes.ActiveScene.Name);
        play.Host.Shutdown();
        Assert.Equal(1, play.Client.Platform.LeaveGameCalls);
    }

    [Fact]
    public void Quitting_from_the_login_scene_tells_it_once()
    {
        var screen = new LoginScreen(new FakePlatform());
        screen.Frame(2);
        screen.Host.Shutdown();
        // The login scene reports the exit as well, even though no user signed in and no game was
        // entered.
        Assert.Equal(1, screen.Platform.LeaveGameCalls);
    }
}
