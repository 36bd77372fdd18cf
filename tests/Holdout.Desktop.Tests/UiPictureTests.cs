using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Scenes;

namespace Holdout.Desktop.Tests;

/// <summary>
/// A frame whose UI is the last frame's lays the picture kept from then; one whose UI changed in any way
/// shows the change at once, as a fresh renderer would draw it, and the frames after it keep the new picture.
/// A change in a few places, elements that come or go among them, paints only those places into a picture
/// again. The scene is a window with a scrolled, clipped list of see-through rows, icons from the atlas
/// and texts, beside a second window.
/// </summary>
public class UiPictureTests
{
    private const string Row = UiListDemo.ListPath + "/内容/行2";
    private const string Hint = "UI/提示";

    private const int ScreenPixels = 1280 * 720;

    /// <summary>A change; how many rectangles it paints again at least; how much of the screen at most (percent).</summary>
    public static TheoryData<string, int, int> Changes => new()
    {
        { "文字", 1, 3 },
        { "颜色", 1, 4 },
        // The rows below move up into its place, and the list's bar a frame later.
        { "关闭", 1, 30 },
        // Rows scroll into and out of view: elements come and go within the list.
        { "滚动", 1, 30 },
        { "出现", 1, 3 },
        { "消失", 1, 3 },
        // Every medkit icon shown, in the list and in the other window: more places than are kept apart.
        { "图集", 1, 40 },
        { "两处", 2, 4 },
        // A text over nothing but the see-through dimming: the area must be see-through again before it is painted.
        { "浮字", 1, 3 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Frames_like_the_last_keep_the_picture_and_a_change_shows_at_once(string change, int fewestAreas, int mostPercent) => GameThread.Run(() =>
    {
        var host = Demo();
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
        var changed = shot.Png!;
        Assert.Equal(drawn + 1, shot.PicturesDrawn);
        Assert.True(PictureDiff.Count(first, changed, tolerance: 1) > 20, $"the change '{change}' shows");
        var areas = shot.AreasPainted;
        Assert.True(areas.Count >= fewestAreas, $"{areas.Count} rectangles painted");
        long painted = areas.Sum(a => (long)a.Width * a.Height);
        Assert.True(painted * 100 <= (long)ScreenPixels * mostPercent, $"{painted} pixels painted again");
        // A row switched off moves the list's bar a frame later, when the list has learnt its new height.
        drawn = shot.PicturesDrawn;
        shot.RunOneFrame();
        var settled = shot.Png!;
        // The changed frame laid the old picture around what changed and drew the rest: as the new picture shows it.
        if (shot.PicturesDrawn == drawn) AssertSamePicture(changed, settled);
        drawn = shot.PicturesDrawn;
        shot.RunOneFrame();
        Assert.Equal(drawn, shot.PicturesDrawn);
        AssertSamePicture(settled, shot.Png!);
        // Last: another window on this thread takes the drawing context with it.
        AssertSamePicture(UiShot.Capture(host).Png, settled);
    });

    [Fact]
    public void Changes_in_frames_one_after_another_show_at_once_and_both_pictures_keep_up() => GameThread.Run(() =>
    {
        var host = Demo();
        using var shot = new UiShot(host);
        shot.RunOneFrame();
        shot.RunOneFrame();
        byte[] settled = shot.Png!;
        string[] changes = ["文字", "浮字", "颜色", "两处"];
        for (int i = 0; i < changes.Length; i++)
        {
            Change(host, changes[i]);
            host.Tick(1f / 60f);
            int drawn = shot.PicturesDrawn;
            shot.RunOneFrame();
            var changed = shot.Png!;
            Assert.Equal(drawn + 1, shot.PicturesDrawn);
            Assert.True(PictureDiff.Count(settled, changed, tolerance: 1) > 20, $"the change '{changes[i]}' shows");
            // Each picture is painted every other change: where this change is, and where the one before was.
            if (i > 0) Assert.True(shot.AreasPainted.Count >= 2, $"{shot.AreasPainted.Count} rectangles painted for '{changes[i]}'");
            shot.RunOneFrame();
            Assert.Equal(drawn + 1, shot.PicturesDrawn);
            settled = shot.Png!;
            AssertSamePicture(changed, settled);
        }
        AssertSamePicture(UiShot.Capture(host).Png, settled);
    });

    /// <summary>The list window beside the quick-slot window, with a hint over the dimmed screen below them.</summary>
    private static EngineHost Demo()
    {
        var host = new EngineHost(log: new Log());
        GameIcons.AddTo(host.Sprites);
        host.Scenes.Register("演示", scene =>
        {
            UiListDemo.Build(scene);
            UiKit.Label(scene.Roots.First(n => n.Name == "UI"), "提示", "按住右键转动视角", Place.At(0.5f, 1f, 0, -20, 400, 30), Theme.SmallSize, Theme.Text, TextAnchor.MiddleCenter);
        });
        host.Scenes.LoadSceneNow("演示");
        host.Tick(1f / 60f);
        return host;
    }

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
            case "两处":
                // One in the list, one in the other window: two places far apart.
                row.FindChild("数量")!.GetComponent<Text>()!.Content = "× 99";
                host.Find("UI/快捷栏/窗口/标题栏/标题")!.GetComponent<Text>()!.Content = "快捷";
                break;
            case "出现":
                UiKit.Label(host.Find("UI")!, "新提示", "背包已满", Place.At(0.5f, 0f, 0, 20, 300, 30), Theme.SmallSize, Theme.Accent, TextAnchor.MiddleCenter);
                break;
            case "消失":
                host.Find(Hint)!.SetActive(false);
                break;
            case "浮字":
                host.Find(Hint)!.GetComponent<Text>()!.Content = "松开右键停止转动";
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
