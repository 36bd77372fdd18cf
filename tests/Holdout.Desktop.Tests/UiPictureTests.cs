using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Scenes;

namespace Holdout.Desktop.Tests;

/// <summary>
/// A frame whose UI is the last frame's lays the picture kept from then; one whose UI changed in any way
/// shows the change at once, as a fresh renderer would draw it, and the frames after it keep the new picture.
/// The scene is a window with a scrolled, clipped list of see-through rows, icons from the atlas and texts.
/// </summary>
public class UiPictureTests
{
    private const string Row = UiListDemo.ListPath + "/内容/行2";

    public static TheoryData<string> Changes => ["文字", "颜色", "关闭", "滚动", "图集"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Frames_like_the_last_keep_the_picture_and_a_change_shows_at_once(string change) => GameThread.Run(() =>
    {
        var host = new EngineHost(log: new Log());
        GameIcons.AddTo(host.Sprites);
        host.Scenes.Register("演示", UiListDemo.Build);
        host.Scenes.LoadSceneNow("演示");
        host.Tick(1f / 60f);
        using var shot = new UiShot(host);
        // The list learns its height in the first frame and shows its bar from the next.
        shot.RunOneFrame();
        shot.RunOneFrame();
        var first = shot.Png!;
        int drawn = shot.PicturesDrawn;
        shot.RunOneFrame();
        Assert.Equal(drawn, shot.PicturesDrawn);
        // The frame before was drawn quad by quad, this one is the picture laid over the background.
        AssertSamePicture(first, shot.Png!);

        Change(host, change);
        host.Tick(1f / 60f);
        shot.RunOneFrame();
        Assert.Equal(drawn + 1, shot.PicturesDrawn);
        Assert.True(PictureDiff.Count(first, shot.Png!, tolerance: 1) > 20, $"the change '{change}' shows");
        // A row switched off moves the list's bar a frame later, when the list has learnt its new height.
        shot.RunOneFrame();
        var settled = shot.Png!;
        drawn = shot.PicturesDrawn;
        shot.RunOneFrame();
        Assert.Equal(drawn, shot.PicturesDrawn);
        AssertSamePicture(settled, shot.Png!);
        // Last: another window on this thread takes the drawing context with it.
        AssertSamePicture(UiShot.Capture(host).Png, settled);
    });

    private static void Change(EngineHost host, string change)
    {
        var row = host.Find(Row) ?? throw new InvalidOperationException($"no {Row}");
        switch (change)
        {
            case "文字":
                row.FindChild("名称")!.GetComponent<Text>()!.Content = "02. 换了名字的急救包";
                break;
            case "颜色":
                row.GetComponent<Image>()!.Color = new Color(0.9f, 0.2f, 0.1f, 0.6f);
                break;
            case "关闭":
                row.SetActive(false);
                break;
            case "滚动":
                var list = host.Find(UiListDemo.ListPath)!.GetComponent<ScrollView>()!;
                var viewport = UiLayout.RectOf(list.Node, 1280, 720);
                host.Input.Wheel(-2, viewport.X + 50, viewport.Y + 50);
                break;
            case "图集":
                // The same quads, other pixels under one of them: only the atlas tells.
                Assert.True(host.Sprites.TryGet(GameIcons.Medkit, out var icon));
                var red = new uint[icon.Width * icon.Height];
                Array.Fill(red, 0xFF0000FFu);
                host.Sprites.Write(GameIcons.Medkit, 0, 0, icon.Width, icon.Height, red);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
    }

    /// <summary>Pictures that differ at most by the rounding of a blend (one level in a channel).</summary>
    private static void AssertSamePicture(byte[] expected, byte[] actual) => Assert.Equal(0, PictureDiff.Count(expected, actual, tolerance: 1));
}
